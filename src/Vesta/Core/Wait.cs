namespace Vesta;

/// <summary>Ready-made waits for resumable tasks.</summary>
public static class Wait
{
    /// <summary>Yield this to resume at the end of the current frame, after drawing.</summary>
    public static readonly object EndOfFrame = new EndOfFrameMarker();

    sealed class EndOfFrameMarker
    {
        public override string ToString() => "Wait.EndOfFrame";
    }
}
