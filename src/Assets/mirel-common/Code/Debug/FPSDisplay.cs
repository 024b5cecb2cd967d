using Engine;

namespace Mirel.Common;

/// <summary>Marks the frame-rate display so the debug tools can find it and switch it on or off.</summary>
public class FPSDisplay : Component
{
}
