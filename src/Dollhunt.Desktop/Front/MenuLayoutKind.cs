namespace Dollhunt.Desktop.Front;

/// <summary>How a page places its entries.</summary>
internal enum MenuLayoutKind
{
    /// <summary>One column of wide rows.</summary>
    List,
    /// <summary>A grid of level cards that fits the window.</summary>
    Cards,
}
