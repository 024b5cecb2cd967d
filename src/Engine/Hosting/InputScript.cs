using System.Globalization;
using System.Numerics;

namespace Engine.Hosting;

/// <summary>
/// Timed pointer events and screenshots for a scripted run of the windowed program, read from a text
/// file with one event per line: <c>FRAME press X Y</c>, <c>FRAME move X Y [FRAMES]</c>,
/// <c>FRAME release</c> or <c>FRAME screenshot FILE.png</c>; <c>#</c> starts a comment.
/// </summary>
/// <remarks>
/// Frames count from 1, the first frame shown. Positions are window pixels from the top-left corner, as
/// in a screenshot. A move with a frame count glides there in a straight line, arriving on the last of
/// those frames. From its first pointer event on, the script drives the pointer alone, which stays where
/// the last event left it; before that, and in a script of screenshots only, the pointer is left to
/// whoever else drives it.
/// </remarks>
public sealed class InputScript
{
    private readonly List<PointerState> states = [new(Vector2.Zero, false)];
    private readonly Dictionary<int, List<string>> screenshots = [];

    private InputScript()
    {
    }

    /// <summary>The frame from which the script drives the pointer; null when it never does.</summary>
    public int? FirstPointerFrame { get; private set; }

    /// <summary>The frame of the last event.</summary>
    public int LastFrame { get; private set; }

    /// <summary>Every screenshot the script asks for, in frame order.</summary>
    public IEnumerable<(int Frame, string Path)> Screenshots =>
        screenshots.OrderBy(s => s.Key).SelectMany(s => s.Value.Select(p => (s.Key, p)));

    public static InputScript Load(string path) => Parse(File.ReadAllText(path));

    /// <exception cref="FormatException">A line is no event; the message names the line.</exception>
    public static InputScript Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var events = new List<Event>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            var words = (hash >= 0 ? line[..hash] : line).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
            {
                continue;
            }

            try
            {
                events.Add(ParseEvent(words));
            }
            catch (FormatException e)
            {
                throw new FormatException($"Input script line {(i + 1).ToString(CultureInfo.InvariantCulture)}: {e.Message}", e);
            }
        }

        var script = new InputScript();
        script.Build(events);
        return script;
    }

    /// <summary>
    /// The input the world sees on <paramref name="frame"/> (from 1): the window's keys, scroll and text with
    /// the script's pointer, turned into the game's bottom-left coordinates for a screen
    /// <paramref name="screenHeight"/> pixels high whose top-left corner sits at (<paramref name="left"/>,
    /// <paramref name="top"/>) in the window.
    /// </summary>
    public InputSnapshot Apply(int frame, InputSnapshot window, int screenHeight, int left = 0, int top = 0)
    {
        if (FirstPointerFrame is not int first || frame < first)
        {
            return window;
        }

        var state = states[Math.Clamp(frame, 0, states.Count - 1)];
        return window with
        {
            PointerPosition = new Vector2(state.Position.X - left, screenHeight - (state.Position.Y - top)),
            PointerDown = state.Down,
        };
    }

    /// <summary>The files to write once <paramref name="frame"/> is drawn.</summary>
    public IReadOnlyList<string> ScreenshotsAt(int frame) =>
        screenshots.TryGetValue(frame, out var paths) ? paths : [];

    private static Event ParseEvent(string[] w)
    {
        int frame = Int(w[0], "frame");
        if (frame < 1)
        {
            throw new FormatException("frames count from 1.");
        }

        var kind = w.Length > 1 ? w[1].ToLowerInvariant() : string.Empty;
        switch (kind)
        {
            case "press" when w.Length == 4:
                return new Event(frame, Kind.Press, Position(w[2], w[3]), 1, null);
            case "move" when w.Length is 4 or 5:
                int glide = w.Length == 5 ? Int(w[4], "frame count") : 1;
                if (glide < 1)
                {
                    throw new FormatException("a move takes at least 1 frame.");
                }

                return new Event(frame, Kind.Move, Position(w[2], w[3]), glide, null);
            case "release" when w.Length == 2:
                return new Event(frame, Kind.Release, default, 1, null);
            case "screenshot" when w.Length == 3:
                if (!w[2].EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                {
                    throw new FormatException("a screenshot must name a .png file.");
                }

                return new Event(frame, Kind.Screenshot, default, 1, w[2]);
            default:
                throw new FormatException($"expected \"FRAME press X Y\", \"FRAME move X Y [FRAMES]\", \"FRAME release\" or \"FRAME screenshot FILE.png\", not \"{string.Join(' ', w)}\".");
        }
    }

    private static int Int(string word, string what) =>
        int.TryParse(word, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw new FormatException($"the {what} \"{word}\" is not a whole number.");

    private static Vector2 Position(string x, string y)
    {
        if (float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out float px)
            && float.TryParse(y, NumberStyles.Float, CultureInfo.InvariantCulture, out float py)
            && float.IsFinite(px) && float.IsFinite(py))
        {
            return new Vector2(px, py);
        }

        throw new FormatException($"the position \"{x} {y}\" is not two numbers.");
    }

    // One pointer state per frame up to the last event, so a run looks each frame up.
    private void Build(List<Event> events)
    {
        // Events of one frame keep their file order.
        var ordered = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Frame).ThenBy(p => p.i).Select(p => p.e).ToList();
        LastFrame = ordered.Count == 0 ? 0 : ordered.Max(e => e.Frame + e.Frames - 1);
        FirstPointerFrame = ordered.Where(e => e.Kind != Kind.Screenshot).Select(e => (int?)e.Frame).FirstOrDefault();
        var current = states[0];
        Vector2 glideFrom = default, glideTo = default;
        int glideStart = 0, glideFrames = 0;
        int next = 0;
        for (int frame = 1; frame <= LastFrame; frame++)
        {
            for (; next < ordered.Count && ordered[next].Frame == frame; next++)
            {
                var e = ordered[next];
                switch (e.Kind)
                {
                    case Kind.Press:
                        current = new PointerState(e.Position, true);
                        glideFrames = 0;
                        break;
                    case Kind.Move:
                        glideFrom = current.Position;
                        glideTo = e.Position;
                        glideStart = frame;
                        glideFrames = e.Frames;
                        break;
                    case Kind.Release:
                        current = current with { Down = false };
                        break;
                    case Kind.Screenshot:
                        if (!screenshots.TryGetValue(frame, out var list))
                        {
                            screenshots[frame] = list = [];
                        }

                        list.Add(e.Path!);
                        break;
                }
            }

            if (glideFrames > 0)
            {
                int step = frame - glideStart + 1;
                current = current with { Position = Vector2.Lerp(glideFrom, glideTo, step / (float)glideFrames) };
                if (step >= glideFrames)
                {
                    glideFrames = 0;
                }
            }

            states.Add(current);
        }
    }

    private enum Kind
    {
        Press,
        Move,
        Release,
        Screenshot,
    }

    private readonly record struct Event(int Frame, Kind Kind, Vector2 Position, int Frames, string? Path);

    private readonly record struct PointerState(Vector2 Position, bool Down);
}
