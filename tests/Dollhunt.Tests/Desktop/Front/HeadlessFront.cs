using Dollhunt.Desktop.Front;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Storage;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Desktop.Front;

/// <summary>
/// The menus over a real host playing the shipped levels, with progress and settings in a temporary folder: what the
/// window program does for the menus, without a window. A new instance over the same folder is the next run.
/// </summary>
internal sealed class HeadlessFront : IFrontHost
{
    public HeadlessFront(string dataFolder)
    {
        DataFolder = dataFolder;
        Progress = new PreferencesStore(dataFolder);
        Host = ProjectLevels.Project.CreateHost(Progress, ProjectLevels.NewLoader(), LevelLibrary.Arena);
        Library = new LevelLibrary(ProjectLevels.Project, ProjectLevels.NewLoader());
        Library.Adopt(LevelLibrary.Arena);
        Settings = GameSettings.Open(dataFolder, null, Progress);
        Door = new FrontDoor(this);
        ApplySettings();
        Door.ShowTitle();
    }

    public string DataFolder { get; }
    public GameHost Host { get; }
    public FrontDoor Door { get; }
    public LevelLibrary? Library { get; }
    public PreferencesStore Progress { get; }
    public GameSettings Settings { get; }
    public bool AudioReady { get; set; } = true;
    public bool MultisamplingAvailable => false;
    public bool Quitted { get; private set; }
    public int Applied { get; private set; }

    /// <summary>Presses keys one frame each, as a player would.</summary>
    public void Press(params string[] keys)
    {
        foreach (string k in keys) Door.Handle(MenuInput.ForKeys(k), null);
    }

    public void Start(string list, int index)
    {
        Door.Close();
        Library!.Start(Host, list, index);
    }

    public void Resume() => Door.Close();

    public void Restart()
    {
        Door.Close();
        Host.LoadLevel(Host.ActiveLevelIndex);
    }

    public void MainMenu()
    {
        Host.CreateScene("menu");
        Door.ShowTitle();
    }

    public void Quit() => Quitted = true;

    public void ApplySettings()
    {
        Applied++;
        Settings.ApplyTo(Host.Input);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Step(1f / 60f);
    }
}
