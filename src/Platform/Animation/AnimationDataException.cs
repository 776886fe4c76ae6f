namespace LapRunners.Platform.Animation;

/// <summary>Bad animation data: names the file (or source) and the field at fault.</summary>
public sealed class AnimationDataException : Exception
{
    public AnimationDataException(string file, string field, string problem, Exception? inner = null)
        : base($"{file}: {field}: {problem}", inner)
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    public string File { get; }
    public string Field { get; }
    public string Problem { get; }
}
