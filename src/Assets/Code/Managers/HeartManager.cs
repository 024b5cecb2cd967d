using Engine;

namespace Glimwell.Managers;

/// <summary>Keeps the lives account topped up.</summary>
public class HeartManager : Component
{
    public virtual void OnCurrencyLoaded()
    {
    }
}
