using Dollhunt.Engine.Storage;

namespace Dollhunt.Desktop.Front;

/// <summary>What the menus act on: the window program in play, a headless host in the tests.</summary>
internal interface IFrontHost
{
    /// <summary>The level lists and their cards; null when the built-in demo plays (no level select).</summary>
    LevelLibrary? Library { get; }

    /// <summary>The progress store: records, the saved levels, the sound switch.</summary>
    PreferencesStore Progress { get; }

    GameSettings Settings { get; }

    /// <summary>False without an audio device: the sound settings say so.</summary>
    bool AudioReady { get; }

    /// <summary>False when the window could not be made with multisampling (a software rasteriser).</summary>
    bool MultisamplingAvailable { get; }

    /// <summary>Plays a list from one of its levels (0: the boot level, which resumes the saved one).</summary>
    void Start(string list, int index);

    /// <summary>Closes the pause menu.</summary>
    void Resume();

    void Restart();

    /// <summary>Leaves the level for the title screen.</summary>
    void MainMenu();

    void Quit();

    /// <summary>Applies every setting at once (volumes, window, quality, camera, interface size).</summary>
    void ApplySettings();
}
