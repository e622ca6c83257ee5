using Dollhunt.Engine.Math;

namespace Dollhunt.Cli.Balance;

/// <summary>A monster-side player who runs in a straight line at the nearest doll still standing.</summary>
public sealed class MonsterRushBot : IArenaBot
{
    public void Think(ArenaView view, BotInput input)
    {
        Vec3 me = view.Monster;
        int prey = -1;
        float best = float.MaxValue;
        for (int i = 0; i < view.Dolls.Count; i++)
        {
            if (!view.DollStands(i)) continue;
            float d = ArenaView.FlatDistance(view.DollPosition(i), me);
            if (d < best) (best, prey) = (d, i);
        }
        if (prey < 0 || view.MonsterBusy)
        {
            input.LetGo();
            return;
        }
        Vec3 to = view.DollPosition(prey) - me;
        input.StickToward(to.X, to.Z);
    }
}
