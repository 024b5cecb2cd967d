using Engine;
using Engine.UI;
using Zandrel.DeveloperMenu.Domain;

namespace Zandrel.DeveloperMenu.Presentation;

/// <summary>
/// Remembers how far each page was scrolled (1 top, 0 bottom) and puts it back on the frame after the page
/// opens, once its new views exist.
/// </summary>
public sealed class DeveloperMenuScrollPositionAdjusterComponent : Component
{
    [Configured]
    private ScrollView? scrollRect;

    private Dictionary<string, float>? scrollPositionMap;
    private string? currentPageId;
    private int frameIdOnPageOpen = -1;

    internal ScrollView? ScrollRect => scrollRect;

    internal void Configure(ScrollView scrollView) => scrollRect = scrollView;

    internal void OnPageOpen(DeveloperMenuPage page)
    {
        scrollPositionMap ??= [];
        if (!string.IsNullOrEmpty(currentPageId) && scrollRect.Alive())
        {
            scrollPositionMap[currentPageId] = scrollRect!.VerticalNormalizedPosition;
        }

        currentPageId = page.Id;
        frameIdOnPageOpen = World?.Clock.FrameCount ?? 0;
    }

    protected override void OnFrame()
    {
        int frame = World!.Clock.FrameCount;
        if (frameIdOnPageOpen == -1 || frameIdOnPageOpen >= frame)
        {
            return;
        }

        frameIdOnPageOpen = -1;
        if (!scrollRect.Alive())
        {
            return;
        }

        float position = currentPageId is not null && scrollPositionMap is not null &&
            scrollPositionMap.TryGetValue(currentPageId, out float stored) ? stored : 1f;

        // The new views must have their sizes before a position along them means anything.
        scrollRect!.GetComponentInParent<Canvas>()?.RootCanvas.Refresh(force: true);
        scrollRect.VerticalNormalizedPosition = position;
    }
}
