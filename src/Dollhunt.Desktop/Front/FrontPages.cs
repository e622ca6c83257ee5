/*
 * Builds the menu pages FrontDoor keeps on its stack, wiring each entry to the host that starts
 * levels, stores settings and quits. An entry that opens a sub-page builds it at that moment and
 * pushes it, while FrontDoor.Back rebuilds the page it returns to by id. Text set while building
 * (card lines, locks, the controls columns) is therefore a snapshot, whereas values and notes
 * given as functions read the live state. Settings entries write the new value first and then call
 * ApplySettings on the host. Sliders share one builder, which turns steps and pointer fractions
 * into whole numbers within a range.
 */
using System.Globalization;
using Dollhunt.Engine.Storage;
using Dollhunt.Game.Flow;

namespace Dollhunt.Desktop.Front;

/// <summary>The menus' pages, built from the host's lists, records and settings each time one opens.</summary>
internal static class FrontPages
{
    /// <summary>Window sizes offered: 16:9, 4:3, 21:9 and a portrait one, so every shape can be tried.</summary>
    public static readonly (int W, int H)[] WindowSizes = [(1280, 720), (1600, 900), (1920, 1080), (1024, 768), (1680, 720), (720, 1080)];

    /// <summary>
    /// Each id must equal the one its builder gives to MenuPage, because FrontDoor.Back looks up
    /// the uncovered page by that id. An id without a case here returns null, and Back then keeps
    /// the old page with whatever it showed when it was built.
    /// </summary>
    public static MenuPage? Rebuild(FrontDoor door, string id) => id switch
    {
        "title" => Title(door),
        "pause" => Pause(door),
        "arenas" => Arenas(door),
        "courses" => Courses(door),
        "settings" => Settings(door),
        "sound" => Sound(door),
        "display" => Display(door),
        "camera" => Camera(door),
        "keys" => Keys(door),
        "controls" => Controls(door),
        _ => null,
    };

    /// <summary>
    /// The play entries depend on the host's library: with none, only Settings, Controls and Quit
    /// remain. Crowd runner and Sandbox also need the library to report that it has them.
    /// </summary>
    public static MenuPage Title(FrontDoor door)
    {
        IFrontHost host = door.Host;
        LevelLibrary? lib = host.Library;
        var page = new MenuPage("title", "DOLLHUNT") { Subtitle = "Pick a side on the platform: the dolls, or the monster that hunts them" };
        if (lib != null)
        {
            // The label comes from a function, so it follows the saved level number. Continue
            // passes index 0, unlike the cards on the arenas page, which pass their own index.
            page.Add(new MenuItem(MenuItemKind.Button, "Continue") { Value = () => ContinueText(host), Activate = () => host.Start(LevelLibrary.Arena, 0) });
            page.Add(new MenuItem(MenuItemKind.Button, "Arenas") { Activate = () => door.Push(Arenas(door)) });
            if (lib.Has(LevelLibrary.Runner)) page.Add(new MenuItem(MenuItemKind.Button, "Crowd runner") { Activate = () => door.Push(Courses(door)) });
            if (lib.Has(LevelLibrary.Sandbox)) page.Add(new MenuItem(MenuItemKind.Button, "Sandbox") { Activate = () => host.Start(LevelLibrary.Sandbox, 0) });
        }
        page.Add(new MenuItem(MenuItemKind.Button, "Settings") { Activate = () => door.Push(Settings(door)) });
        page.Add(new MenuItem(MenuItemKind.Button, "Controls") { Activate = () => door.Push(Controls(door)) });
        page.Add(new MenuItem(MenuItemKind.Button, "Quit") { Activate = host.Quit, Danger = true });
        return page;
    }

    /// <summary>
    /// Resume, Restart, Main menu and Quit hand over to the host directly, so this page does not
    /// close the menu itself. Main menu is offered only when there is a library, the same condition
    /// under which the title page has levels to start.
    /// </summary>
    public static MenuPage Pause(FrontDoor door)
    {
        IFrontHost host = door.Host;
        var page = new MenuPage("pause", "Paused");
        page.Add(new MenuItem(MenuItemKind.Button, "Resume") { Activate = host.Resume });
        page.Add(new MenuItem(MenuItemKind.Button, "Restart level") { Activate = host.Restart });
        page.Add(SoundSwitch(host));
        page.Add(new MenuItem(MenuItemKind.Button, "Settings") { Activate = () => door.Push(Settings(door)) });
        page.Add(new MenuItem(MenuItemKind.Button, "Controls") { Activate = () => door.Push(Controls(door)) });
        if (host.Library != null) page.Add(new MenuItem(MenuItemKind.Button, "Main menu") { Activate = host.MainMenu });
        page.Add(new MenuItem(MenuItemKind.Button, "Quit") { Activate = host.Quit, Danger = true });
        return page;
    }

    /// <summary>
    /// Only Title calls this, and only after checking that the library is not null, which the
    /// null-forgiving access below relies on.
    /// </summary>
    private static string ContinueText(IFrontHost host)
    {
        LevelLibrary lib = host.Library!;
        int saved = host.Progress.GetInt(PreferenceKeys.LevelNumber, 1);
        // Looks for the arena with the saved number, then falls back to the first arena, then to
        // empty text when there are none. With arenas 1 to 4 and a saved number of 9, the label
        // names the first one in the list.
        LevelCardInfo? card = lib.Arenas.FirstOrDefault(c => c.Index == saved) ?? (lib.Arenas is [var first, ..] ? first : null);
        return card == null ? "" : $"Arena {card.Index} · {card.Title}";
    }

    /// <summary>
    /// Records and locks are read once, while building, so they change only when the page is opened
    /// again or rebuilt by Back. Without a library the page has no entries, and Esc still leaves it
    /// because FrontDoor handles that key before it checks for an empty page.
    /// </summary>
    public static MenuPage Arenas(FrontDoor door)
    {
        IFrontHost host = door.Host;
        var page = new MenuPage("arenas", "Arenas", MenuLayoutKind.Cards) { Note = () => door.Message ?? "Enter plays the arena; its start platform picks the side" };
        int reached = LevelRecords.ArenaReached(host.Progress);
        foreach (LevelCardInfo card in host.Library?.Arenas ?? [])
        {
            // With 3 reached, arenas 1 to 3 are open and arena 4 is locked with "win arena 3".
            bool locked = card.Index > reached;
            var lines = new List<string>();
            // FrontDoor shows a locked card's last line as its message instead of starting the
            // level, so the reason has to stay the last line added.
            if (locked) lines.Add($"Locked: win arena {card.Index - 1} to open it");
            else
            {
                lines.Add(SideLine("Dolls", LevelRecords.Read(host.Progress, card.Level, dollSide: true)));
                lines.Add(SideLine("Monster", LevelRecords.Read(host.Progress, card.Level, dollSide: false)));
            }
            int index = card.Index;
            page.Add(new MenuItem(MenuItemKind.Card, $"{card.Index} · {card.Title}")
            {
                Lines = lines,
                Colors = card.Colors,
                Locked = locked,
                Activate = () => host.Start(LevelLibrary.Arena, index),
            });
        }
        return page;
    }

    /// <summary>
    /// Works like the arenas page, but each card shows its blurb and one status line instead of a
    /// record for each side.
    /// </summary>
    public static MenuPage Courses(FrontDoor door)
    {
        IFrontHost host = door.Host;
        var page = new MenuPage("courses", "Crowd runner", MenuLayoutKind.Cards) { Note = () => door.Message ?? "Enter runs the course" };
        int reached = LevelRecords.RunnerReached(host.Progress);
        foreach (LevelCardInfo card in host.Library?.Courses ?? [])
        {
            bool locked = card.Index > reached;
            int best = LevelRecords.BestCrowd(host.Progress, card.Level);
            var lines = new List<string> { card.Blurb };
            // The lock reason wins over any record, and a negative best means there is no finish
            // to show, so a best of 0 still reads "Best crowd: 0". This line must stay after the
            // blurb, since FrontDoor takes the last line as the message for a locked card.
            lines.Add(locked ? $"Locked: finish course {card.Index - 1} to open it" : best < 0 ? "Not finished yet" : $"Best crowd: {best}");
            int index = card.Index;
            page.Add(new MenuItem(MenuItemKind.Card, card.Title)
            {
                Lines = lines,
                Colors = card.Colors,
                Locked = locked,
                Activate = () => host.Start(LevelLibrary.Runner, index),
            });
        }
        return page;
    }

    /// <summary>"Dolls: 2 wins, 1 loss · best 1:05", or that none was played.</summary>
    public static string SideLine(string side, SideRecord r)
    {
        // A side with neither wins nor losses gets the short text; a single loss is enough for the
        // full one, as in "Dolls: 0 wins, 1 loss". The best time is appended only if the record
        // has one.
        if (r.Wins == 0 && r.Losses == 0) return $"{side}: not played yet";
        string wins = r.Wins == 1 ? "1 win" : $"{r.Wins} wins";
        string losses = r.Losses == 1 ? "1 loss" : $"{r.Losses} losses";
        return r.HasBest ? $"{side}: {wins}, {losses} · best {ResultPanel.FormatTime(r.BestSeconds)}" : $"{side}: {wins}, {losses}";
    }

    /// <summary>Settings in four short pages, so every row stays large enough to read and hit in any window.</summary>
    public static MenuPage Settings(FrontDoor door)
    {
        GameSettings s = door.Host.Settings;
        var page = new MenuPage("settings", "Settings");
        page.Add(new MenuItem(MenuItemKind.Button, "Sound and music") { Activate = () => door.Push(Sound(door)) });
        page.Add(new MenuItem(MenuItemKind.Button, "Display") { Activate = () => door.Push(Display(door)) });
        page.Add(new MenuItem(MenuItemKind.Button, "Camera") { Activate = () => door.Push(Camera(door)) });
        page.Add(new MenuItem(MenuItemKind.Button, "Key bindings") { Activate = () => door.Push(Keys(door)) });
        // The bounds are multiples of the step, so stepping with the keys can land exactly on 75
        // and on 150.
        page.Add(Range("Interface size", 75, 150, 5, () => s.UiScale, v => { s.UiScale = v; door.Host.ApplySettings(); }));
        page.Add(new MenuItem(MenuItemKind.Button, "Back") { Activate = door.Back });
        return page;
    }

    /// <summary>
    /// The note is null while audio works. The volume sliders stay usable without a device, because
    /// they only write settings and apply them.
    /// </summary>
    public static MenuPage Sound(FrontDoor door)
    {
        IFrontHost host = door.Host;
        GameSettings s = host.Settings;
        void Apply() => host.ApplySettings();
        var page = new MenuPage("sound", "Sound and music")
        {
            Note = () => host.AudioReady ? null : "No audio device was found: the game runs silent (the volumes are kept for when there is one)",
        };
        page.Add(SoundSwitch(host));
        page.Add(Percent("Master volume", () => s.MasterVolume, v => { s.MasterVolume = v; Apply(); }));
        page.Add(Percent("Effects volume", () => s.EffectsVolume, v => { s.EffectsVolume = v; Apply(); }));
        page.Add(Percent("Music volume", () => s.MusicVolume, v => { s.MusicVolume = v; Apply(); }));
        page.Add(new MenuItem(MenuItemKind.Button, "Back") { Activate = door.Back });
        return page;
    }

    /// <summary>
    /// Window size and full screen are read and written through WindowSettings on the preferences
    /// store, while the other rows use properties of the settings object. Both kinds end in
    /// ApplySettings, which has to come after the write.
    /// </summary>
    public static MenuPage Display(FrontDoor door)
    {
        IFrontHost host = door.Host;
        GameSettings s = host.Settings;
        PreferencesStore store = s.Store;
        void Apply() => host.ApplySettings();
        var page = new MenuPage("display", "Display");
        page.Add(new MenuItem(MenuItemKind.Toggle, "Full screen")
        {
            Value = () => OnOff(WindowSettings.FullScreen(store)),
            Activate = () => { SetWindow(store, WindowSettings.Size(store, 1280, 720), !WindowSettings.FullScreen(store)); Apply(); },
        });
        page.Add(new MenuItem(MenuItemKind.Choice, "Window size")
        {
            Value = () => { var (w, h) = WindowSettings.Size(store, 1280, 720); return $"{w} x {h}"; },
            Step = dir =>
            {
                var size = WindowSettings.Size(store, 1280, 720);
                int i = Array.IndexOf(WindowSizes, size);
                // A size outside the list gives -1 and moves to the first entry in either
                // direction. Otherwise the index wraps; adding the length keeps it from going
                // negative, so a step left from 0 gives (0 - 1 + 6) % 6 = 5, the portrait size.
                i = i < 0 ? 0 : (i + dir + WindowSizes.Length) % WindowSizes.Length;
                SetWindow(store, WindowSizes[i], WindowSettings.FullScreen(store));
                Apply();
            },
        });
        page.Add(new MenuItem(MenuItemKind.Toggle, "Shadows") { Value = () => OnOff(s.Shadows), Activate = () => { s.Shadows = !s.Shadows; Apply(); } });
        page.Add(new MenuItem(MenuItemKind.Choice, "Shadow detail")
        {
            Value = () => s.ShadowMapSize == 0 ? "Automatic" : $"{s.ShadowMapSize} px",
            Step = dir =>
            {
                // Puts 0, shown as "Automatic", ahead of the fixed sizes so that stepping passes
                // through it.
                int[] sizes = [0, .. GameSettings.ShadowMapSizes];
                int i = Array.IndexOf(sizes, s.ShadowMapSize);
                // Wraps at both ends: a step left from Automatic selects the last size, and a step
                // right from the last returns to Automatic. A stored size that is not listed has
                // index -1, so a step right also lands on Automatic.
                s.ShadowMapSize = sizes[(i + dir + sizes.Length) % sizes.Length];
                Apply();
            },
        });
        page.Add(new MenuItem(MenuItemKind.Toggle, "Multisampling")
        {
            Value = () => host.MultisamplingAvailable ? OnOff(s.Multisampling) : "Not on this display",
            Activate = () => { s.Multisampling = !s.Multisampling; Apply(); },
        });
        page.Add(new MenuItem(MenuItemKind.Button, "Back") { Activate = door.Back });
        return page;
    }

    public static MenuPage Camera(FrontDoor door)
    {
        IFrontHost host = door.Host;
        GameSettings s = host.Settings;
        var page = new MenuPage("camera", "Camera") { Note = () => "For the orbit camera (arena 4 on the doll side): the mouse or the gamepad's right stick turns it" };
        page.Add(Range("Camera speed", 25, 300, 25, () => s.CameraSensitivity, v => { s.CameraSensitivity = v; host.ApplySettings(); }));
        page.Add(new MenuItem(MenuItemKind.Toggle, "Invert up and down") { Value = () => OnOff(s.CameraInvert), Activate = () => { s.CameraInvert = !s.CameraInvert; host.ApplySettings(); } });
        page.Add(new MenuItem(MenuItemKind.Button, "Back") { Activate = door.Back });
        return page;
    }

    /// <summary>
    /// Choosing a row only starts a capture; FrontDoor.Handle then gives the next key to TryBind
    /// and keeps the answer in BindingMessage. The note puts a waiting capture first, then that
    /// message, then the general hint. Starting another capture clears the message, while going
    /// back does not.
    /// </summary>
    public static MenuPage Keys(FrontDoor door)
    {
        IFrontHost host = door.Host;
        KeyBindings keys = host.Settings.Bindings;
        var page = new MenuPage("keys", "Key bindings")
        {
            Note = () => door.Capturing is { } a ? $"Press a key for {KeyBindings.Label(a)} (gamepad B cancels)" : door.BindingMessage ?? "The arrow keys always move too, and Esc always pauses",
        };
        foreach (BindAction action in KeyBindings.Actions)
        {
            BindAction a = action;
            page.Add(new MenuItem(MenuItemKind.Binding, KeyBindings.Label(a))
            {
                Value = () => door.Capturing == a ? "press a key..." : KeyNames.Display(keys.Get(a)),
                Activate = () => door.StartCapture(a),
            });
        }
        // The message is set here because no capture runs on a reset, so nothing else would tell
        // the player that the keys changed.
        page.Add(new MenuItem(MenuItemKind.Button, "Reset to defaults") { Activate = () => { keys.ResetToDefaults(); door.BindingMessage = "Keys reset to their defaults"; host.ApplySettings(); } });
        page.Add(new MenuItem(MenuItemKind.Button, "Back") { Activate = door.Back });
        return page;
    }

    /// <summary>
    /// The key names are put into plain strings while building, so the page shows the bindings as
    /// they were when it opened. Rebinding happens on another page, and opening this one again
    /// picks up the new keys.
    /// </summary>
    public static MenuPage Controls(FrontDoor door)
    {
        KeyBindings k = door.Host.Settings.Bindings;
        string Key(BindAction a) => KeyNames.Display(k.Get(a));
        var page = new MenuPage("controls", "Controls")
        {
            Columns =
            [
                ("Keyboard", [
                    $"{Key(BindAction.MoveUp)} {Key(BindAction.MoveLeft)} {Key(BindAction.MoveDown)} {Key(BindAction.MoveRight)} or arrows: move",
                    k.Get(BindAction.Pause) == Raylib_cs.KeyboardKey.Escape ? "Esc: pause, back" : $"{Key(BindAction.Pause)} or Esc: pause; Esc: back",
                    $"{Key(BindAction.Reload)}: reload the level",
                    "Arrows, Tab, Enter: menus",
                    "F11: full screen",
                    "F3: debug overlay",
                ]),
                ("Mouse", [
                    "Press and drag: the floating joystick",
                    "Click: press a button",
                    "Hold (runner): smash a wall",
                    "Move (arena 4, dolls): turn the view",
                    "Right button (sandbox): fire the cannon",
                ]),
                ("Gamepad", [
                    "Left stick: move",
                    "Right stick: turn the orbit camera",
                    "D-pad or stick: move the focus",
                    "A: press",
                    "B or Start: pause, back",
                ]),
            ],
        };
        page.Add(new MenuItem(MenuItemKind.Button, "Back") { Activate = door.Back });
        return page;
    }

    /// <summary>The sound switch ("IsMutedIndex" in the progress store, 1 for muted), on the pause menu and the Sound page.</summary>
    private static MenuItem SoundSwitch(IFrontHost host) => new(MenuItemKind.Toggle, "Sound")
    {
        Value = () => !host.AudioReady ? "No audio device" : OnOff(host.Progress.GetInt(PreferenceKeys.IsMutedIndex) != 1),
        Activate = () =>
        {
            // A stored 1 becomes 0 and any other number becomes 1, matching the label, which
            // treats only 1 as muted. The flag lives in the progress store rather than in the
            // settings, so it is saved here before the host applies it.
            host.Progress.SetInt(PreferenceKeys.IsMutedIndex, host.Progress.GetInt(PreferenceKeys.IsMutedIndex) == 1 ? 0 : 1);
            host.Progress.Save();
            host.ApplySettings();
        },
    };

    private static MenuItem Percent(string label, Func<int> get, Action<int> set) => Range(label, 0, 100, 10, get, set, "%");

    /// <summary>
    /// A key step adds the step and then cuts down to a multiple of it, so a volume of 37 goes
    /// right to 47 / 10 * 10 = 40 and left to 27 / 10 * 10 = 20. The pointer sets any whole number
    /// without snapping: halfway between 75 and 150 is 112.5, which rounds to the even 112. The
    /// maximum must be above the minimum, since the fraction divides by their difference.
    /// </summary>
    private static MenuItem Range(string label, int min, int max, int step, Func<int> get, Action<int> set, string unit = "%") => new(MenuItemKind.Slider, label)
    {
        Value = () => get().ToString(CultureInfo.InvariantCulture) + " " + unit,
        Step = dir => set(Math.Clamp((get() + dir * step) / step * step, min, max)),
        Fraction = () => (get() - min) / (float)(max - min),
        SetFraction = f => set(Math.Clamp((int)MathF.Round(min + f * (max - min)), min, max)),
    };

    private static string OnOff(bool on) => on ? "On" : "Off";

    /// <summary>
    /// Size and mode are stored together, so a caller changing one has to pass the current value of
    /// the other. This only stores them; the callers apply the settings afterwards.
    /// </summary>
    private static void SetWindow(PreferencesStore store, (int W, int H) size, bool full) => WindowSettings.Store(store, size.W, size.H, full);
}
