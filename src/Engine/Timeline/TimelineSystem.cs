namespace Engine.Timeline;

/// <summary>Steps every playing graph of a world once per frame, in its place among the world systems.</summary>
public sealed class TimelineSystem : IWorldSystem
{
    private readonly List<PlayableGraph> graphs = [];
    private readonly Snapshots<PlayableGraph> copies = new();

    public int Order => WorldSystemOrder.Timelines;

    public IReadOnlyList<PlayableGraph> Playing => graphs;

    public static TimelineSystem Of(World world)
    {
        var s = world.GetSystem<TimelineSystem>();
        if (s is null)
        {
            s = new TimelineSystem();
            world.AddSystem(s);
        }

        return s;
    }

    internal void Add(PlayableGraph graph)
    {
        if (!graphs.Contains(graph))
        {
            graphs.Add(graph);
        }
    }

    internal void Remove(PlayableGraph graph) => graphs.Remove(graph);

    public void Tick(World world)
    {
        // A graph started during this pass waits for the next frame; one stopped meanwhile is skipped.
        using var playing = copies.Take(graphs);
        foreach (var g in playing)
        {
            if (!g.IsValid || !g.IsPlaying)
            {
                graphs.Remove(g);
                continue;
            }

            try
            {
                g.Tick(world);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
