using Halvoren.ModelGen;

// Usage: dotnet run --project tools/ModelGen -- <output folder>
if (args.Length != 1 || args[0].StartsWith('-'))
{
    Console.Error.WriteLine("Usage: ModelGen <output folder>   (for example src/App/packed/models)");
    return 2;
}
try
{
    Generator.WriteAll(args[0], Console.Out);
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
