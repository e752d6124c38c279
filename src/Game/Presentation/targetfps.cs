// The class name is the design's own lower-case name.
#pragma warning disable CS8981

namespace LastBase.Game.Presentation;

using LastBase.Platform;

/// <summary>Asks for 60 frames a second when it is created.</summary>
public class targetfps : Behaviour
{
    public const int FramesPerSecond = 60;

    public override void Awake() => Application.targetFrameRate = FramesPerSecond;
}
