/*
 * Checks the command line, then has Generator.WriteAll write the named models into the output
 * folder, exiting with 2 for bad arguments and 1 when writing fails.
 */
using Halvoren.ModelGen;

// Usage: dotnet run --project tools/ModelGen -- <output folder> [model file name ...]
if (args.Length < 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("Usage: ModelGen <output folder> [model ...]   (for example src/App/packed/models)");
    Console.Error.WriteLine("Models: " + string.Join(", ", Generator.Models.Select(m => m.FileName)));
    return 2;
}
// Each name must equal a model's FileName exactly, case included, and one unknown name stops the
// run before anything is written.
var unknown = args.Skip(1).Where(a => Generator.Models.All(m => m.FileName != a)).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine("Unknown model(s): " + string.Join(", ", unknown));
    return 2;
}
try
{
    Generator.WriteAll(args[0], Console.Out, args.Skip(1).ToList());
    return 0;
}
catch (IOException e)
{
    Console.Error.WriteLine($"Could not write the models: {e.Message}");
    return 1;
}
catch (UnauthorizedAccessException e)
{
    Console.Error.WriteLine($"Could not write the models: {e.Message}");
    return 1;
}
