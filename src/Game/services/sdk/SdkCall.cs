/// <summary>One call a desktop SDK recorder heard: the SDK method's name, its arguments and the frame it came in.</summary>
public sealed record SdkCall(string Method, object?[] Arguments, int Frame)
{
    public object? this[int index] => Arguments[index];

    public override string ToString() => Method + "(" + string.Join(", ", Arguments.Select(a => a?.ToString() ?? "null")) + ") @" + Frame;
}
