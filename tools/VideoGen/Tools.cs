/*
 * Runs external programs and captures their output: Require and RunOrThrow both go through Run and
 * turn failure into an InvalidOperationException, while Run itself leaves a non-zero exit code for
 * its caller to judge.
 */
using System.Diagnostics;

namespace Halvoren.VideoGen;

/// <summary>The external programs the generator needs (ffmpeg, espeak-ng), run without a shell.</summary>
internal static class Tools
{
    public static void Require(string program, string versionFlag, string package)
    {
        // A program that is not found makes Process.Start throw Win32Exception, swallowed here so
        // that it ends in the same install message as a non-zero exit code.
        try
        {
            var (code, _, _) = Run(program, [versionFlag]);
            if (code == 0) return;
        }
        catch (System.ComponentModel.Win32Exception) { }
        throw new InvalidOperationException($"'{program}' is needed to generate the clips: install the Debian package '{package}'.");
    }

    public static (int Code, string Out, string Err) Run(string program, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"'{program}' could not be started.");
        // Both pipes must be drained at once: if stderr waited for stdout to end, a child filling
        // the stderr pipe would block and neither side would finish.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, err.GetAwaiter().GetResult());
    }

    public static void RunOrThrow(string program, IEnumerable<string> args)
    {
        var list = args.ToList();
        var (code, _, err) = Run(program, list);
        if (code != 0) throw new InvalidOperationException($"{program} {string.Join(' ', list)} failed ({code}): {err.Trim()}");
    }
}
