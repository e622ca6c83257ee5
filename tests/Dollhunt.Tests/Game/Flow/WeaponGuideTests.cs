using Dollhunt.Engine.UI;
using Dollhunt.Game.Flow;
using Dollhunt.Tests.Game.Monster;

namespace Dollhunt.Tests.Game.Flow;

/// <summary>Arena 1's guide: a hint over the first weapon or hazard of each kind the player meets, once per save, worded for the side.</summary>
public sealed class WeaponGuideTests
{
    public static TheoryData<bool> Sides => new() { true, false };

    [Theory]
    [MemberData(nameof(Sides))]
    public void The_first_meeting_of_a_kind_shows_its_hint_once_per_save(bool dollSide)
    {
        ArenaPlay arena = dollSide ? new DollSideArena() : new MonsterSideArena();
        WeaponGuide guide = arena.Scene.FindObjectOfType<WeaponGuide>()!;
        Assert.True(arena.RunUntil(() => guide.Showing != null, 20f), "the player meets something within 20 s");
        GuideKind kind = guide.Showing!.Value;

        Assert.Equal(1, arena.Host.Preferences.GetInt(WeaponGuide.SeenKey(kind)));
        WorldSpaceUi bubble = guide.Bubble!;
        Assert.True(bubble.GameObject.ActiveSelf);
        Assert.Equal(guide.HintText(kind, dollSide), guide.Label!.Content);
        Assert.NotEqual(guide.HintText(kind, !dollSide), guide.Label.Content);
        Assert.True(bubble.KeepOnScreen);

        Assert.True(arena.RunUntil(() => !bubble.GameObject.ActiveSelf, guide.ShowSeconds + 0.5f), "the hint goes after its seconds");

        // The same save, the level again: that kind is known and is not explained twice.
        arena.Manager.PlayAgain();
        var shown = new HashSet<GuideKind>();
        arena.RunUntil(() =>
        {
            if (arena.Scene.FindObjectOfType<WeaponGuide>()?.Showing is { } k) shown.Add(k);
            return false;
        }, 20f);
        Assert.DoesNotContain(kind, shown);
    }
}
