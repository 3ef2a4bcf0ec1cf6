/// <summary>
/// Text a player wrote (a name, a chat line), stored in a data dictionary as this instead of plain text so
/// that labels never read it as markup or as a localisation key. Its text form is the text itself, so state
/// matching, input fields and state-machine copies see what the player typed.
/// </summary>
public sealed class PlayerText : IEquatable<PlayerText>
{
    // A zero-width space after every '<' leaves the text looking the same but turns any tag into plain text.
    private const string k_tagBreak = "<\u200B";

    public PlayerText(string? text) => Text = text ?? string.Empty;

    public string Text { get; }

    /// <summary>The text as a rich-text label must be given it: every tag made inert.</summary>
    public string ForRichText => Escape(Text);

    /// <summary>Makes markup in <paramref name="text"/> show as typed on a rich-text label.</summary>
    public static string Escape(string? text) => string.IsNullOrEmpty(text) ? string.Empty : text.Replace("<", k_tagBreak, StringComparison.Ordinal);

    public override string ToString() => Text;

    public bool Equals(PlayerText? other) => other is not null && string.Equals(Text, other.Text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => Equals(obj as PlayerText);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Text);
}
