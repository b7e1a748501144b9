namespace Couchfire.Runtime;

/// <summary>Why reflection over the game's own code is sound in the trimmed release build (publish.sh).</summary>
public static class Trimming
{
    public const string KeptWhole =
        "The game's own assemblies are kept whole by the trimmer (TrimmerRootAssembly in src/Couchfire/Couchfire.csproj): " +
        "every type, field and method looked up here by reflection is there at run time.";
}
