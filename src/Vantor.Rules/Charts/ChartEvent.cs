namespace Vantor.Rules.Charts;

public enum ChartPayloadKind : byte
{
    None,
    Int,
    Text,
}

/// <summary>
/// One event of a chart track: a start and end sample of the song clip and at most one payload,
/// an integer or a text. An event whose end is not after its start is a one-off; otherwise it spans.
/// </summary>
public sealed class ChartEvent
{
    private int start;
    private int end;
    private int intValue;
    private string? textValue;

    /// <summary>The track that holds the event, kept informed so it can stay sorted.</summary>
    internal ChartTrack? owner;

    public ChartEvent(int startSample = 0, int endSample = 0)
    {
        start = startSample;
        end = endSample;
    }

    public static ChartEvent WithInt(int startSample, int endSample, int value)
    {
        var e = new ChartEvent(startSample, endSample);
        e.SetIntPayload(value);
        return e;
    }

    public static ChartEvent WithText(int startSample, int endSample, string value)
    {
        var e = new ChartEvent(startSample, endSample);
        e.SetTextPayload(value);
        return e;
    }

    public int startSample
    {
        get => start;
        set
        {
            if (start == value) return;
            start = value;
            owner?.MarkUnsorted();
        }
    }

    public int endSample
    {
        get => end;
        set
        {
            if (end == value) return;
            end = value;
            owner?.MarkSpansChanged();
        }
    }

    public ChartPayloadKind payloadKind { get; private set; }

    public bool IsOneOff() => end <= start;

    /// <summary>Samples from start to end (0 for a one-off).</summary>
    public int span => IsOneOff() ? 0 : end - start;

    public bool HasIntPayload() => payloadKind == ChartPayloadKind.Int;
    public bool HasTextPayload() => payloadKind == ChartPayloadKind.Text;

    /// <summary>The integer payload, or 0 when the event has none.</summary>
    public int GetIntValue() => payloadKind == ChartPayloadKind.Int ? intValue : 0;

    /// <summary>The text payload, or "" when the event has none.</summary>
    public string GetTextValue() => payloadKind == ChartPayloadKind.Text ? textValue ?? "" : "";

    public void SetIntPayload(int value)
    {
        payloadKind = ChartPayloadKind.Int;
        intValue = value;
        textValue = null;
    }

    public void SetTextPayload(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        payloadKind = ChartPayloadKind.Text;
        textValue = value;
        intValue = 0;
    }

    public void ClearPayload()
    {
        payloadKind = ChartPayloadKind.None;
        intValue = 0;
        textValue = null;
    }

    /// <summary>A detached copy with the same samples and payload.</summary>
    public ChartEvent Clone()
    {
        var e = new ChartEvent(start, end) { payloadKind = payloadKind, intValue = intValue, textValue = textValue };
        return e;
    }

    public override string ToString() => payloadKind switch
    {
        ChartPayloadKind.Int => $"{start}-{end} int {intValue}",
        ChartPayloadKind.Text => $"{start}-{end} text {textValue}",
        _ => $"{start}-{end} none",
    };
}
