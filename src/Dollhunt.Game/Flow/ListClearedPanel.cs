using Dollhunt.Engine.Core;

namespace Dollhunt.Game.Flow;

/// <summary>
/// The panel after the last level of a list ("All arenas cleared", "All courses cleared"): the list is done, and its
/// control starts it again. It sits inactive inside the last panel of a round; the flow shows it in place of loading
/// the first level at once, so finishing the list does not feel like a silent restart.
/// </summary>
public sealed class ListClearedPanel : Component
{
    /// <summary>Hidden when this panel shows (the win panel's own box beside it); null leaves everything else as it is.</summary>
    public GameObject? HideOnShow;
    public string Clip = "win";

    private int _firstLevel = 1;

    /// <summary>True once shown in this level.</summary>
    public bool IsShown => GameObject.ActiveInHierarchy;

    /// <summary>Shows the panel; <see cref="StartAgain"/> then loads <paramref name="firstLevel"/>.</summary>
    public void Show(int firstLevel)
    {
        _firstLevel = firstLevel;
        // Called from a script or a test without the win panel up, the panel still shows.
        for (Transform? t = Transform; t != null; t = t.Parent) t.GameObject.SetActive(true);
        HideOnShow?.SetActive(false);
        Host.Audio.PlayOneShot(Clip, 1f);
    }

    /// <summary>The list again from its first level (the control on the panel).</summary>
    public void StartAgain() => Host.LoadLevel(_firstLevel);
}
