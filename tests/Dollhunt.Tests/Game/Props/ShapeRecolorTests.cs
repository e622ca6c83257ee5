/*
 * Builds a small level from text, lets ShapeRecolor replace the listed colour, then sets off
 * HitFlash and checks that the shape ends in the new colour and not in the one from the level
 * text.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Rendering;
using Dollhunt.Game.Weapons;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Game.Props;

/// <summary>A level recolours a template's shapes (Lava Forge's monster); a hit's flash fades back to the new colour.</summary>
public sealed class ShapeRecolorTests
{
    /// <summary>
    /// Only the body's colour is listed under "from"; the eye has another one and shows that
    /// unlisted colours stay as they are.
    /// </summary>
    private const string Level = """
        objects:
          - name: Thing
            components:
              - {type: HitFlash, body: /Thing/Body, flashColor: [1, 1, 1], strength: 1, flashSeconds: 0.2}
              - type: ShapeRecolor
                from: [[0.8, 0.1, 0.2]]
                to: [[0.3, 0.3, 0.9]]
            children:
              - name: Body
                components: [{type: ShapeRenderer, shape: Box, color: [0.8, 0.1, 0.2]}]
              - name: Eye
                components: [{type: ShapeRenderer, shape: Sphere, color: [1, 0.8, 0.1]}]
        """;

    [Fact]
    public void Matching_shapes_take_the_new_colour_and_a_flash_fades_back_to_it()
    {
        GameHost host = ProjectLevels.NewHost();
        Scene scene = host.CreateScene("recolor");
        ProjectLevels.NewLoader().BuildLevelFromText(Level, "recolor", scene);
        scene.GoLive();
        host.Step(1f / 60f);
        ShapeRenderer body = scene.FindByPath("/Thing/Body")!.GetComponent<ShapeRenderer>()!;
        ShapeRenderer eye = scene.FindByPath("/Thing/Eye")!.GetComponent<ShapeRenderer>()!;
        Assert.Equal(new Color(0.3f, 0.3f, 0.9f), body.Color);
        Assert.Equal(new Color(1f, 0.8f, 0.1f), eye.Color);

        scene.FindByPath("/Thing")!.GetComponent<HitFlash>()!.Flash();
        // Proves that the flash changed the colour at once; otherwise the last check would pass
        // with no flash at all.
        Assert.NotEqual(new Color(0.3f, 0.3f, 0.9f), body.Color);
        // Longer than the 0.2 s of the flash, so the fade is over.
        host.Run(0.5f);
        Assert.Equal(new Color(0.3f, 0.3f, 0.9f), body.Color);
    }
}
