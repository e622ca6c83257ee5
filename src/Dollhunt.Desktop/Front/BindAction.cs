namespace Dollhunt.Desktop.Front;

/// <summary>What a rebindable key does.</summary>
internal enum BindAction
{
    MoveUp,
    MoveDown,
    MoveLeft,
    MoveRight,
    Pause,
    Reload,
}
