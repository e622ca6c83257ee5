using Dollhunt.Desktop.Front;
using Dollhunt.Engine.Core;
using Dollhunt.Game.Flow;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Dollhunt.Desktop.Harness;

/// <summary>
/// <c>--menu-shots DIR</c>: walks the front door by keys as a player would and saves a picture of each screen in DIR
/// (title, arenas, courses, the settings pages, keys, controls, then arena 1's start, its doll side picked, its first weapon hint, the pause menu,
/// a won round's panel, the lose panel's tip, the "all arenas cleared" panel, the title again from the pause
/// menu and the first course started from its card), then exits. Run it at two window
/// shapes (<c>--size</c>) to look at the layout.
/// </summary>
internal sealed class MenuShots
{
    private readonly DesktopApp _app;
    private readonly string _folder;
    private readonly List<(string Name, Action Setup, double Wait)> _steps = new();
    private int _step = -1;
    private double _elapsed;
    private bool _captured;

    public MenuShots(DesktopApp app, string folder)
    {
        _app = app;
        _folder = folder;
        Directory.CreateDirectory(folder);
        FrontDoor front = app.Front;
        void Keys(params string[] k) => front.Handle(MenuInput.ForKeys(k), null);
        void Open(string label)
        {
            MenuPage page = front.Page!;
            page.Focus = Math.Max(0, page.IndexOf(label));
            Keys("return");
        }
        _steps.Add(("title", front.ShowTitle, 0.3));
        _steps.Add(("arenas", () => Open("Arenas"), 0.3));
        _steps.Add(("courses", () => { Keys("escape"); Open("Crowd runner"); }, 0.3));
        _steps.Add(("settings", () => { Keys("escape"); Open("Settings"); }, 0.3));
        _steps.Add(("sound", () => Open("Sound and music"), 0.3));
        _steps.Add(("display", () => { Keys("escape"); Open("Display"); }, 0.3));
        _steps.Add(("camera", () => { Keys("escape"); Open("Camera"); }, 0.3));
        _steps.Add(("keys", () => { Keys("escape"); Open("Key bindings"); Keys("down"); Keys("return"); }, 0.3));
        _steps.Add(("keys-refused", () => front.Handle(new MenuInput(new HashSet<string>(), KeyboardKey.A), null), 0.3));
        _steps.Add(("controls", () => { Keys("escape"); Keys("escape"); Open("Controls"); }, 0.3));
        _steps.Add(("arena-start", () => { Keys("escape"); Open("Arenas"); Keys("return"); }, 1.5));
        _steps.Add(("arena-side", () => Invoke(nameof(GameManager.DollSideIsChosen)), 0.5));
        _steps.Add(("arena-play", () =>
        {
            Invoke(nameof(GameManager.StartGame));
        }, 2.5));
        _steps.Add(("pause", () => _app.PauseOpen = true, 0.3));
        _steps.Add(("win", () =>
        {
            _app.PauseOpen = false;
            Manager()?.PlayerWins();
        }, 3.6));
        _steps.Add(("lose", () =>
        {
            if (Manager() is { } gm) gm.LosePanel?.SetActive(false);
            Manager()?.ResetTheGame();
        }, 0.8));
        _steps.Add(("lose-panel", () =>
        {
            Invoke(nameof(GameManager.DollSideIsChosen));
            Invoke(nameof(GameManager.StartGame));
            Manager()?.PlayerLose();
        }, 1.6));
        _steps.Add(("cleared", () =>
        {
            _app.Host.LoadLevel(_app.Host.LevelCount - 1);
        }, 1.0));
        _steps.Add(("cleared-panel", () =>
        {
            Invoke(nameof(GameManager.DollSideIsChosen));
            Invoke(nameof(GameManager.StartGame));
            Manager()?.NextLevel();
        }, 0.6));
        // Back to the title from the pause menu, then into the runner through its card.
        _steps.Add(("main-menu", () =>
        {
            _app.PauseOpen = true;
            Open("Main menu");
        }, 0.3));
        _steps.Add(("runner", () =>
        {
            Open("Crowd runner");
            Keys("return");
        }, 1.5));
    }

    public bool Finished { get; private set; }

    private GameManager? Manager() => _app.Host.ActiveScene?.FindObjectOfType<GameManager>();

    private void Invoke(string op)
    {
        if (Manager() is { } gm) OperationInvoker.Invoke(gm, op);
    }

    public void BeforeFrame(float dt)
    {
        if (_step < 0 || _captured)
        {
            _step++;
            _captured = false;
            _elapsed = 0;
            if (_step >= _steps.Count) Finished = true;
            else _steps[_step].Setup();
            return;
        }
        _elapsed += dt;
    }

    public void BeforeEndDrawing()
    {
        if (_captured || _step < 0 || _step >= _steps.Count || _elapsed < _steps[_step].Wait) return;
        string path = Path.Combine(_folder, _steps[_step].Name + ".png");
        // raylib batches 2D drawing until the frame ends: flush it, or the picture has no interface.
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        Console.WriteLine("saved " + path);
        _captured = true;
    }
}
