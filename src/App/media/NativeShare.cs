using Halvoren.Engine;

namespace Halvoren.App.Media;

/// <summary>What is handed to the share sheet: one file, a subject and a message.</summary>
public sealed record ShareRequest(string FilePath, string Subject, string Text);

/// <summary>
/// A share request as the phone's share API builds it: add the file, set the subject and the
/// message, then show the sheet. On the desktop the sheet is <see cref="ShareSheet"/>.
/// </summary>
public sealed class NativeShare(Runtime runtime)
{
    private string _file = "";
    private string _subject = "";
    private string _text = "";

    public NativeShare AddFile(string path)
    {
        _file = path;
        return this;
    }

    public NativeShare SetSubject(string subject)
    {
        _subject = subject;
        return this;
    }

    public NativeShare SetText(string text)
    {
        _text = text;
        return this;
    }

    /// <summary>Shows the sheet with the request; its outcome (sent, cancelled) is not reported back.</summary>
    public void Share() => ShareSheet.Ensure(runtime).Show(new ShareRequest(_file, _subject, _text));
}
