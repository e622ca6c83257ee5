namespace Dollhunt.Desktop.Front;

/// <summary>
/// The menus around play: the title screen with the level select, settings and controls, and the pause menu over a
/// level. Plain code with no window: it reads a <see cref="MenuInput"/> a frame and acts on an <see cref="IFrontHost"/>,
/// so the tests drive it by keys exactly as a player does.
/// </summary>
/// <remarks>
/// Pages stack: Enter opens a sub-page, Esc (gamepad B) goes back one, and on the pause menu's first page closes it.
/// Keyboard, gamepad and pointer share one focus: the pointer moving over an entry focuses it, the arrows move it, so
/// the same ring shows whatever the player uses. While a binding waits for its key, that key (Esc included, since Esc
/// may be bound to pausing) goes to the binding; the gamepad's B cancels.
/// </remarks>
internal sealed class FrontDoor
{
    private readonly List<MenuPage> _pages = new();
    private readonly IFrontHost _host;

    public FrontDoor(IFrontHost host) => _host = host;

    internal IFrontHost Host => _host;

    public bool IsOpen => _pages.Count > 0;

    /// <summary>True for the pause menu over a level, false for the title screen.</summary>
    public bool InGame { get; private set; }

    public MenuPage? Page => _pages.Count > 0 ? _pages[^1] : null;

    /// <summary>The binding waiting for its key, or null.</summary>
    public BindAction? Capturing { get; private set; }

    /// <summary>The last message of the key bindings page (a refused key), shown in its note.</summary>
    public string? BindingMessage { get; internal set; }

    /// <summary>A line the level select shows for a moment (why a card is locked).</summary>
    public string? Message { get; internal set; }

    public void ShowTitle()
    {
        _pages.Clear();
        InGame = false;
        Capturing = null;
        Push(FrontPages.Title(this));
    }

    public void OpenPause()
    {
        _pages.Clear();
        InGame = true;
        Capturing = null;
        Push(FrontPages.Pause(this));
    }

    public void Close()
    {
        _pages.Clear();
        Capturing = null;
    }

    internal void Push(MenuPage page)
    {
        Message = null;
        _pages.Add(page);
    }

    /// <summary>One page back; on the first page the pause menu closes and the title screen stays.</summary>
    public void Back()
    {
        Capturing = null;
        Message = null;
        if (_pages.Count > 1)
        {
            _pages.RemoveAt(_pages.Count - 1);
            // A page may show values another changed (the records after a reset, the sound after settings): rebuild it.
            MenuPage top = _pages[^1];
            int focus = top.Focus;
            _pages[^1] = FrontPages.Rebuild(this, top.Id) ?? top;
            _pages[^1].Focus = Math.Clamp(focus, 0, Math.Max(0, _pages[^1].Items.Count - 1));
        }
        else if (InGame) _host.Resume();
    }

    internal void StartCapture(BindAction action)
    {
        Capturing = action;
        BindingMessage = null;
    }

    /// <summary>Reads one frame's input; <paramref name="frame"/> places the current page (null: keys only).</summary>
    public void Handle(MenuInput input, MenuFrame? frame)
    {
        MenuPage? page = Page;
        if (page == null) return;
        if (Capturing is { } action)
        {
            if (input.FirstKey != Raylib_cs.KeyboardKey.Null)
            {
                BindingMessage = _host.Settings.Bindings.TryBind(action, input.FirstKey);
                Capturing = null;
                _host.ApplySettings();
            }
            else if (input.Has("escape"))
            {
                Capturing = null;
            }
            return;
        }

        if (frame != null && frame.Items.Length == page.Items.Count)
        {
            int at = frame.ItemAt(input.PointerX, input.PointerY);
            if (at >= 0 && (input.PointerMoved || input.Clicked)) page.Focus = at;
            if (at >= 0 && page.Items[at].Kind == MenuItemKind.Slider && (input.Clicked || input.PointerHeld))
            {
                MenuRect r = frame.Items[at];
                SliderAt(page.Items[at], r, input.PointerX);
                return;
            }
            if (at >= 0 && input.Clicked)
            {
                Activate(page.Items[at]);
                return;
            }
        }

        if (input.Has("escape") || input.Has("backspace"))
        {
            Back();
            return;
        }
        int perRow = Math.Max(1, frame?.PerRow ?? 1);
        int n = page.Items.Count;
        if (n == 0) return;
        MenuItem? focused = page.Focused;
        bool steps = focused is { Kind: MenuItemKind.Slider or MenuItemKind.Choice or MenuItemKind.Toggle };
        if (input.Has("down")) page.Focus = perRow > 1 ? Math.Min(n - 1, page.Focus + perRow) : (page.Focus + 1) % n;
        else if (input.Has("up")) page.Focus = perRow > 1 ? Math.Max(0, page.Focus - perRow) : (page.Focus + n - 1) % n;
        else if (input.Has("tab")) page.Focus = (page.Focus + 1) % n;
        else if (input.Has("left") || input.Has("right"))
        {
            int dir = input.Has("right") ? 1 : -1;
            if (page.Layout == MenuLayoutKind.Cards) page.Focus = Math.Clamp(page.Focus + dir, 0, n - 1);
            else if (steps) Step(focused!, dir);
        }
        else if (input.Has("return") || input.Has("space"))
        {
            if (focused != null) Activate(focused);
        }
    }

    private void Step(MenuItem item, int dir)
    {
        if (item.Kind == MenuItemKind.Toggle) item.Activate?.Invoke();
        else item.Step?.Invoke(dir);
    }

    private void SliderAt(MenuItem item, MenuRect r, float x)
    {
        // The bar is the right half of the row (the label takes the left).
        float left = r.X + r.W * 0.5f, right = r.Right - r.H * 0.4f;
        if (right <= left) return;
        item.SetFraction?.Invoke(Math.Clamp((x - left) / (right - left), 0f, 1f));
    }

    private void Activate(MenuItem item)
    {
        Message = null;
        switch (item.Kind)
        {
            case MenuItemKind.Slider:
                break;
            case MenuItemKind.Choice:
                item.Step?.Invoke(1);
                break;
            case MenuItemKind.Card when item.Locked:
                Message = item.Lines.Count > 0 ? item.Lines[^1] : "Locked";
                break;
            default:
                item.Activate?.Invoke();
                break;
        }
    }
}
