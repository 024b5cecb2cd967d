using Engine;
using Engine.Hosting;

namespace Glimwell.Desktop;

// TEMPORARY: the content's boot configuration replaces this; it only gives the world a root object.

/// <summary>An empty start: one object and nothing that draws.</summary>
public sealed class PlaceholderBoot : IBootConfiguration
{
    public void Create(World world) => world.CreateObject("Boot");
}
