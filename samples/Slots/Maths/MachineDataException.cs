namespace Slots.Maths;

/// <summary>A machine's data file is missing, is not JSON, or has a field that is wrong. The message names the file and the field.</summary>
public sealed class MachineDataException : Exception
{
    public MachineDataException(string file, string field, string problem)
        : base(field.Length == 0 ? $"{file}: {problem}" : $"{file}: {field}: {problem}")
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    /// <summary>The data file, as it was named to the loader.</summary>
    public string File { get; }

    /// <summary>Path of the field inside the file, e.g. <c>reels[2][14]</c>; empty for the file as a whole.</summary>
    public string Field { get; }

    public string Problem { get; }
}
