using Kerbside.Engine;
using Kerbside.Engine.Ui;
using KV;

/// <summary>
/// Sends the name typed on the settings and name screens. Other players see a name only once the server has
/// accepted it: the server may refuse the name or answer with another spelling.
/// </summary>
public static class PlayerNameSender
{
    /// <summary>The field's text without leading and trailing white space.</summary>
    public static string Typed(InputField? field) => (field.IsAlive() ? field.Text : string.Empty).Trim();

    public static SetPlayerNameLogic? Send(InputField? field)
    {
        string name = Typed(field);
        if (name.Length == 0) return null;
        var logic = new SetPlayerNameLogic(name, false);
        logic.Submit(OnNameAnswered);
        return logic;
    }

    /// <summary>Shows the accepted name on the local replicated player, which carries it to the other players.</summary>
    public static void OnNameAnswered(TransactionLogic logic)
    {
        if (logic is not SetPlayerNameLogic name || !logic.HasSucceded()) return;
        if (name.GetResult() != SetPlayerNameLogic.eResult.SUCCESS)
        {
            Debug.LogWarning("PlayerNameSender: the server did not take the name (" + name.GetResult() + ")");
            return;
        }
        WorldNetController.Instance?.LocalPlayer?.SetPlayerName(name.PlayerName);
    }
}
