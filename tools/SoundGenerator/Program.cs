using SoundGenerator;

// Writes the sample game's sounds and music: SoundGenerator <samples folder>
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SoundGenerator <samples folder>");
    return 2;
}
foreach (var file in SampleSounds.WriteAll(args[0]))
{
    Console.WriteLine(file);
}
return 0;
