using LapRunners.Platform;

namespace LapRunners.Game;

/// <summary>The computer driver of a runner. Until it drives, a computer runner only runs.</summary>
public sealed class AIPlayerNew : Behaviour
{
    public int hardness;

    public void MyUpdate() { }

    public void SetAIHardnessLevel(int value) => hardness = value;
}
