using System.Globalization;
using Engine;
using Engine.Services;
using Glimwell.Data;
using Glimwell.Managers;
using Zandrel.DeveloperMenu.Domain;

namespace Glimwell.DevMenu;

/// <summary>Quick jumps through the progression and one button per playable level of the catalogue.</summary>
public sealed class DbgMenuLevelsPage : DeveloperMenuPage
{
    public const string GameSceneName = "GameScene";

    private readonly LevelCatalog? catalog;

    public DbgMenuLevelsPage(string name, string id)
        : base(name, id)
    {
        catalog = LoadCatalog();
    }

    public DbgMenuLevelsPage(string name)
        : base(name)
    {
        catalog = LoadCatalog();
    }

    /// <summary>"Level 4 - 03 big tree - SphericalChamber": the catalogue position from 1, the picture's name, the chamber type.</summary>
    public static string GetLevelButtonName(Level level, int index)
    {
        ArgumentNullException.ThrowIfNull(level);
        string name = PictureName(level.levelImage);
        if (name.StartsWith("level_", StringComparison.Ordinal) || name.StartsWith("level ", StringComparison.Ordinal))
        {
            name = name[6..];
        }

        name = name.Replace('_', ' ');
        return "Level " + (index + 1).ToString(CultureInfo.InvariantCulture) + " - " + name + " - " + ChamberTypeName(level.chamberPrefab);
    }

    protected override void Build()
    {
        AddHeader("Quick Actions");
        AddButton("Reset Current Level", OpenCurrentLevel);
        AddButton("Reset Progress", () => OpenLevelAt(0));
        AddButton("Previous Level", () => OpenLevelAt(Progression.CurrentLevelIndex - 1));
        AddButton("Next Level", () => OpenLevelAt(Progression.CurrentLevelIndex + 1));

        AddHeader("Levels");
        var levels = catalog?.levels ?? [];
        int playable = 0;
        for (int i = 0; i < levels.Length; i++)
        {
            var level = levels[i];
            if (level is null || level.disabled)
            {
                continue;
            }

            int position = playable++;
            AddButton(GetLevelButtonName(level, i), () => OpenLevelAt(position));
        }
    }

    private static ProgressionManager Progression => ManagerSystem.ProgressionManager;

    /// <summary>Moves the counter (never below 0, stored) and opens the game scene on the level there.</summary>
    internal static void OpenLevelAt(int index)
    {
        Progression.SetCurrentLevelIndex(index);
        OpenCurrentLevel();
    }

    // Every jump runs at normal speed, so a level never opens frozen by a loss or sped up by a cleared board.
    internal static void OpenCurrentLevel()
    {
        var progression = Progression;
        Clock.TimeScale = 1f;
        ManagerSystem.SceneManager.OpenScene(GameSceneName, progression.GetLevel(progression.CurrentLevelIndex));
    }

    // The progression's catalogue is the "LevelCatalog" resource, loaded once; read from disk only without it.
    private static LevelCatalog? LoadCatalog() =>
        ManagerSystem.ProgressionManager?.Levels ?? LevelCatalogLoader.LoadFromDirectory(Resources.Root);

    private static string PictureName(Texture2D? picture)
    {
        if (picture is null)
        {
            return "Unnamed";
        }

        // A picture loaded by path is named by it; its own name is the file's.
        string name = picture.Name;
        int slash = name.LastIndexOf('/');
        return slash >= 0 ? name[(slash + 1)..] : name;
    }

    private static string ChamberTypeName(ChamberTemplateRef? chamber)
    {
        var template = chamber?.Template ?? FindChamberTemplate(chamber?.Name);
        return template?.GetComponent<ChamberRoot>()?.chamberType.ToString() ?? chamber?.Name ?? "Unnamed";
    }

    // A catalogue loaded without chamber lookups names its chambers only; the game scene holds the templates.
    private static GameObject? FindChamberTemplate(string? name)
    {
        if (name is null || ManagerSystem.SceneManager is not { } scenes)
        {
            return null;
        }

        foreach (var scene in scenes.Scenes)
        {
            if (scene is Scenes.GameScene game)
            {
                return game.chamberTemplates.Find(t => t.Name == name);
            }
        }

        return null;
    }
}
