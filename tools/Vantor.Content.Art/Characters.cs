/*
 * Builds and writes the art of the runner characters. For each look it makes the normal rig and
 * then two ghost rigs, one for "up" and one for "down", with the side in their names. Given a
 * preview folder, it also paints sheets of the animations for checking by eye; without one, only
 * the rigs are written.
 */
namespace Vantor.Content.Art;

/// <summary>The runner rigs and their blue ghosts: the main character's three variants and the three other members.</summary>
static class Characters
{
    public static readonly Look[] Variants = [Look.Vell, Look.Quen, Look.Dovrik];
    public static readonly Look[] Others = [Look.Mavi, Look.Tavren, Look.Kesh];

    public static void Generate(Output o, string? previewDir)
    {
        foreach (var k in Variants.Concat(Others))
        {
            var rig = Runner.Build(k, k.Id + "_rigwork", k.Id, ghost: false);
            rig.Write(o);
            // Declared outside the loop so the preview can use it; after the loop it holds the
            // "down" ghost, the only one previewed.
            Rig? ghostRig = null;
            foreach (var side in new[] { "up", "down" })
            {
                ghostRig = Runner.Build(k, $"{side}_blue_{k.Id}_rigwork", $"{side}_blue_{k.Id}", ghost: true);
                ghostRig.Write(o);
            }
            if (previewDir is not null && ghostRig is not null)
                RigPainter.PreviewSheet(new Output(previewDir), $"{k.Id}/ghost_attack_1", ghostRig, "default", "attack_1", 5, 150, top: 1.4f);
            if (previewDir is not null)
            {
                var p = new Output(previewDir);
                foreach (var anim in rig.Animations.Keys)
                {
                    // Animations that leave the ground get a smaller scale and a higher top edge,
                    // 70 and 4.6 against 150 and 1.4, to fit the jump on the sheet.
                    var air = anim.Contains("overhead") || anim is "attack_up" or "jump" or "falling" or "attack_down" or "attack_double" or "hold_top_loop" or "overclock";
                    RigPainter.PreviewSheet(p, $"{k.Id}/{anim}", rig, "default", anim, 9, air ? 70 : 150, top: air ? 4.6f : 1.4f);
                }
            }
        }
    }
}
