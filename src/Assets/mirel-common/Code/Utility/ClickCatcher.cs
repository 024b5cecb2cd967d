using Engine.UI;

/// <summary>An interface rectangle that draws nothing but still takes pointer hits, blocking what lies under it.</summary>
public sealed class ClickCatcher : Graphic
{
    public override bool Draws => false;
}
