/*
 * Builds one label at the foot of the stage and rewrites it each frame from the lane states in
 * StageInputs, so it shows what the stage takes as held. ReplayPlayback calls Build when the stage
 * scene loads for a watched replay.
 */
using System.Globalization;
using System.Text;
using Vantor.Engine.Core;
using Vantor.Engine.Inputs;
using Vantor.Engine.UI;
using Vantor.Game.Core;
using Vantor.Rules.Charts;
using Vantor.Rules.Replays;

namespace Vantor.Game.Stage;

/// <summary>While a replay plays, the keys it holds, shown at the foot of the stage.</summary>
public sealed class ReplayKeysShow : GameBehaviour
{
    public Vantor.Engine.UI.Text Label = null!;
    private readonly StringBuilder sb = new();

    public static void Build(GameEngine engine)
    {
        var canvas = Vantor.Engine.UI.UIBuilder.CreateCanvas(engine, "replay_canvas", sortingOrder: 50);
        var text = Ui.Kit.Label(canvas.gameObject, "replay_keys", "@replay.label", Ui.TypeScale.Body, Ui.Palette.Highlight,
            Vantor.Engine.UI.TextAnchor.MiddleCenter, new System.Numerics.Vector2(600, 30));
        // Both anchors sit at the bottom centre of the canvas, so the offset of 28 below counts up
        // from the bottom edge.
        text.rectTransform.anchorMin = text.rectTransform.anchorMax = new System.Numerics.Vector2(0.5f, 0);
        text.rectTransform.anchoredPosition = new System.Numerics.Vector2(0, 28);
        canvas.gameObject.AddComponent<ReplayKeysShow>().Label = text;
    }

    protected override void Update()
    {
        // The text starts afresh each frame, so a released lane loses its arrow; with both held,
        // the top arrow comes first.
        sb.Clear().Append(Strings["replay.label"]);
        var inputs = engine.Service<StageInputs>();
        if (inputs.TopHeld) sb.Append("   ▲");
        if (inputs.BottomHeld) sb.Append("   ▼");
        Label.text = sb.ToString();
    }
}
