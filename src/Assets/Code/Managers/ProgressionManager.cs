using Engine;

namespace Glimwell.Managers;

/// <summary>The player's place in the level sequence.</summary>
public class ProgressionManager : Component
{
    public virtual void SaveData()
    {
    }
}
