namespace Velmora.Engine;

/// <summary>The steps of a frame, in the order <see cref="SceneHost.RunFrame"/> runs them.</summary>
public enum FramePhase
{
    NotStarted = 0,
    Input = 1,
    FixedSteps = 2,
    Start = 3,
    Update = 4,
    Tasks = 5,
    Render = 6,
    EndOfFrame = 7,
    Destroy = 8,
}
