namespace KV;

public partial class GenericScreenData
{
    /// <summary>What the mailbox screen does while a required image is not loaded: drop the mail, wait for it, or show it without.</summary>
    public enum eMissingTextureBehaviour
    {
        SKIP = 0,
        WAIT = 1,
        IGNORE = 2,
    }
}
