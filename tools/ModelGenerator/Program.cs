using ModelGenerator;

// Writes the sample game's low-poly models: ModelGenerator <samples folder>
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: ModelGenerator <samples folder>");
    return 2;
}
foreach (var file in SampleModels.WriteAll(args[0]))
{
    Console.WriteLine(file);
}
return 0;
