using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Services;
using Glimwell.Managers;
using Glimwell.Scenes;

namespace Glimwell.TestSupport;

/// <summary>The invariants a long run checks as it goes; each returns what is wrong, or null.</summary>
public static class Checks
{
    /// <summary>
    /// Every block of the level is on the board, on its way or hidden (all in the board's list) or has landed in
    /// a capsule, and the chamber's count is the blocks resting in the chamber.
    /// </summary>
    public static string? BlocksKept(GameScene scene)
    {
        var board = scene.PixelController;
        var level = scene.currentLevelData;
        if (board is null || level is null)
        {
            return null;
        }

        int landed = 0;
        foreach (var capsule in level.capsulesLeft)
        {
            landed += capsule.CurrentlyStored;
        }

        if (board.TotalLevelPixelCount != board.pixels.Count + landed)
        {
            return Invariant($"block count not kept: {board.TotalLevelPixelCount} in the level, {board.pixels.Count} on the board or in flight and {landed} in capsules");
        }

        int resting = 0;
        foreach (var pixel in board.pixels)
        {
            if (pixel.state is Pixel.State.SettlingInChamber or Pixel.State.IdleInChamber)
            {
                resting++;
            }
        }

        return resting == level.pixelsStored
            ? null
            : Invariant($"chamber count {level.pixelsStored} but {resting} blocks rest in the chamber");
    }

    /// <summary>The first transform of the world (active or not) with a position, rotation or scale that is not a finite number.</summary>
    public static string? NonFiniteTransform(World world, out int walked)
    {
        walked = 0;
        foreach (var root in world.Roots)
        {
            if (Walk(root.Transform, ref walked) is { } bad)
            {
                return bad;
            }
        }

        return null;
    }

    private static string? Walk(Transform t, ref int walked)
    {
        walked++;
        if (TransformProblem(t) is { } bad)
        {
            return bad;
        }

        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (Walk(children[i], ref walked) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>What is not a finite number in one transform's pose (or its layout, for an interface element).</summary>
    public static string? TransformProblem(Transform t)
    {
        if (!Finite(t.LocalPosition) || !Finite(t.LocalScale) || !Finite(t.LocalRotation) || !Finite(t.Position))
        {
            return Invariant($"non-finite transform at {PathOf(t)}: local position {t.LocalPosition}, rotation {t.LocalRotation}, scale {t.LocalScale}, world position {t.Position}");
        }

        if (t is RectTransform rect && (!Finite(rect.AnchoredPosition) || !Finite(rect.SizeDelta)))
        {
            return Invariant($"non-finite layout at {PathOf(t)}: anchored position {rect.AnchoredPosition}, size {rect.SizeDelta}");
        }

        return null;
    }

    /// <summary>
    /// Reopens the preference store in <paramref name="dataDirectory"/> as the next start would, and checks that
    /// the file was taken as it is (not moved aside as unreadable), that every entry has a type and a value of
    /// that type, and that the game's own keys hold what their readers expect.
    /// </summary>
    public static List<string> StoredState(string dataDirectory, out int keys)
    {
        keys = 0;
        var problems = new List<string>();
        var file = Path.Combine(dataDirectory, PreferenceStore.DefaultFileName);
        if (!File.Exists(file))
        {
            problems.Add("no preference file was written");
            return problems;
        }

        using var watch = new LogWatch();
        var store = PreferenceStore.Open(dataDirectory);
        foreach (var aside in Directory.EnumerateFiles(dataDirectory, PreferenceStore.DefaultFileName + ".unreadable-*"))
        {
            problems.Add("the store set its file aside as unreadable: " + Path.GetFileName(aside));
        }

        if (!File.Exists(file))
        {
            return problems;
        }

        // The store has no key listing: read the names (and the declared types) from the file it just took.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            keys++;
            var type = entry.Value.TryGetProperty("type", out var t) ? t.GetString() : null;
            var name = entry.Name;
            bool present = type switch
            {
                // A key of another type reads as the default: two different defaults give the same value only when the key is read.
                "int" => store.GetInt(name, -1) == store.GetInt(name, -2),
                "float" => store.GetFloat(name, -1f).Equals(store.GetFloat(name, -2f)),
                "string" => store.GetString(name, "\u0001") == store.GetString(name, "\u0002"),
                _ => false,
            };
            if (!present)
            {
                problems.Add(Invariant($"entry '{name}' of type '{type}' does not read back"));
                continue;
            }

            if (KnownKeyProblem(store, name) is { } problem)
            {
                problems.Add(problem);
            }
        }

        foreach (var message in watch.Problems)
        {
            problems.Add("reopening logged: " + message.Message);
        }

        return problems;
    }

    // The compliance manager's configured key (a field of the component, not a constant).
    private const string AdTrackingKey = "settings_adTracking_enabled";

    // What the game's readers accept for the keys they own.
    private static string? KnownKeyProblem(PreferenceStore store, string key)
    {
        if (key == ProgressionManager.SaveKeyCurrentIndex)
        {
            int level = store.GetInt(key, -1);
            return level >= 0 ? null : Invariant($"'{key}' holds {level}, below 0");
        }

        if (key.StartsWith(CurrencyManager.SaveKeyPrefix, StringComparison.Ordinal))
        {
            return BalanceProblem(key, store.GetString(key));
        }

        if (key == "HeartNextRegenTime")
        {
            return long.TryParse(store.GetString(key), NumberStyles.None, CultureInfo.InvariantCulture, out long ticks) && ticks is > 0 && ticks <= DateTime.MaxValue.Ticks
                ? null
                : Invariant($"'{key}' holds '{store.GetString(key)}', not a time in ticks");
        }

        if (key is SettingsManager.MusicEnabledKey or SettingsManager.VibrateEnabledKey or AgeGateManager.KEY_AGE_GATE_PASSED
            or AdTrackingKey)
        {
            int flag = store.GetInt(key, -1);
            return flag is 0 or 1 ? null : Invariant($"'{key}' holds {flag}, not 0 or 1");
        }

        return null;
    }

    // The stored account form: {"Name":"...","Balance":n} with a whole, non-negative balance.
    private static string? BalanceProblem(string key, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object
                   && doc.RootElement.TryGetProperty("Balance", out var value)
                   && value.ValueKind == JsonValueKind.Number
                   && value.TryGetInt32(out int balance)
                ? balance >= 0 ? null : Invariant($"'{key}' holds a balance of {balance}")
                : Invariant($"'{key}' holds no whole-number balance: {json}");
        }
        catch (JsonException e)
        {
            return Invariant($"'{key}' is not JSON ({e.Message}): {json}");
        }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static string PathOf(Transform t) => t.Parent is null ? t.GameObject.Name : PathOf(t.Parent) + "/" + t.GameObject.Name;

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
