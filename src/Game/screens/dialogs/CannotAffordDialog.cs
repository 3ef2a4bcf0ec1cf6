using System.Collections;
using Kerbside.Engine;
using KV;

/// <summary>
/// Shown by <see cref="GameManager.CanAffordFlow"/> when the balances do not cover a cost. When only cash is
/// missing it offers to buy the missing cash with gems and, once the purchase is through, asks again whether the
/// cost is covered; otherwise it explains and only closes. The overlay flow shows it on "ON_CANNOT_AFFORD".
/// </summary>
public class CannotAffordDialog : SingletonFEScreen<CannotAffordDialog>
{
    public const string k_cannotAffordEvent = "ON_CANNOT_AFFORD";
    public const string k_backEvent = "ON_BACK";

    public FEScreen? m_screen;
    public UIDataDictionary? m_dd;
    public bool m_optionSelected;
    public bool m_isResourceBuyable;
    public ResourceCollection? m_resources;
    public ResourceCollection.Item? m_buyableItem;
    public int m_gemsCost;
    public Action<bool>? m_callback;
    public bool m_waitForBusyDialog;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_screen = GetComponent<FEScreen>();
        m_dd = GetComponent<UIDataDictionary>() ?? GetComponentInChildren<UIDataDictionary>(true);
    }

    public void Init(ResourceCollection cost, Action<bool>? callback, bool waitForBusyDialog)
    {
        m_resources = cost;
        m_callback = callback;
        m_waitForBusyDialog = waitForBusyDialog;
    }

    private void OnTransitionInStarted() => Fill();

    /// <summary>Works out what is missing and fills the dialog's variables for it.</summary>
    public void Fill()
    {
        m_buyableItem = null;
        m_optionSelected = false;
        m_isResourceBuyable = true;
        PlayerResources? balances = PlayerData.GetResources();
        bool anyMissing = false;
        bool gemsMissing = false;
        if (m_resources != null && balances != null)
        {
            foreach (ResourceCollection.Item item in m_resources.m_items)
            {
                if (item.m_amount <= balances.GetResource(item.m_resourceType)) continue;
                anyMissing = true;
                if (item.m_resourceType == eResourceType.cash) m_buyableItem = item;
                else m_isResourceBuyable = false;
                if (item.m_resourceType == eResourceType.gems) gemsMissing = true;
            }
        }
        if (!anyMissing)
        {
            // The balances cover the cost by now (a reward arrived while the dialog was on its way): nothing is
            // missing, so the caller gets its yes and the dialog closes.
            m_optionSelected = true;
            SendOverlayEvent(k_backEvent);
            m_callback?.Invoke(true);
            return;
        }
        if (m_isResourceBuyable && m_buyableItem != null && balances != null)
        {
            m_gemsCost = GemsCostOfMissing(balances);
            if (m_gemsCost <= 0)
            {
                // No rate to price the missing cash in gems (the economy table did not arrive): offering it "for 0
                // gems" would promise cash the purchase cannot give, so the dialog only explains.
                Debug.LogWarning("CannotAffordDialog: no gem price for " + (m_buyableItem.m_amount - balances.GetResource(m_buyableItem.m_resourceType))
                    + " missing cash; cash cannot be bought now");
                m_isResourceBuyable = false;
                m_buyableItem = null;
            }
        }
        if (m_isResourceBuyable && m_buyableItem != null && balances != null)
        {
            Set("title", (Localization.Get("TEXT_NotEnoughResources") ?? string.Empty).ToUpperInvariant());
            Set("no_option", (Localization.Get("TEXT_NotNow") ?? string.Empty).ToUpperInvariant());
            Set("resource", m_buyableItem.m_resourceType.ToString());
            Set("gems_balance", balances.GetResource(eResourceType.gems));
            Set("gems_cost", m_gemsCost);
        }
        else
        {
            if (gemsMissing)
            {
                Set("title", (Localization.Get("TEXT_NotEnoughGems") ?? string.Empty).ToUpperInvariant());
                Set("message", Localization.Get("TEXT_NotEnoughGemsForAction"));
            }
            else
            {
                Set("title", (Localization.Get("TEXT_NotEnoughResources") ?? string.Empty).ToUpperInvariant());
                Set("message", Localization.Get("TEXT_NotEnoughMaterialsAction"));
            }
            Set("yes_option", Localization.Get("TEXT_OK"));
        }
        Set("has_no_button", m_isResourceBuyable);
        Set("is_buyable", m_isResourceBuyable);
    }

    public void OnYesClicked()
    {
        if (m_optionSelected) return;
        m_optionSelected = true;
        if (!m_isResourceBuyable || m_buyableItem == null)
        {
            SendOverlayEvent(k_backEvent);
            return;
        }
        PlayerResources? balances = PlayerData.GetResources();
        if (balances == null) return;
        int gems = GemsCostOfMissing(balances);
        if (balances.GetResource(eResourceType.gems) >= gems)
        {
            var purchase = new BuyResourceLogic(eResourceType.cash, gems);
            purchase.Submit(null);
            SendOverlayEvent(k_backEvent);
            BusyTransactionDialog.Show(purchase, logic => StartRoutine(RetryRoutine(logic)));
            return;
        }
        ConfirmationDialog? confirmation = ConfirmationDialog.Instance;
        if (confirmation == null)
        {
            Debug.LogWarning("CannotAffordDialog: no confirmation dialog to explain that gems are short");
            m_optionSelected = false;
            return;
        }
        confirmation.Init(ConfirmationDialog.eDialogType.DEFAULT, (Localization.Get("TEXT_NotEnoughGems") ?? string.Empty).ToUpperInvariant(),
            (Localization.Get("TEXT_CantBuyResourcesWithGems") ?? string.Empty), "TEXT_OK", string.Empty, GameManager.k_overlayStack, _ => m_optionSelected = false);
    }

    public void OnNoClicked()
    {
        if (m_optionSelected) return;
        m_optionSelected = true;
        SendOverlayEvent(k_backEvent);
        m_callback?.Invoke(false);
    }

    private void OnBackButton() => OnNoClicked();

    /// <summary>After the purchase: asks again whether the cost is covered, once the busy dialog has gone.</summary>
    public IEnumerator RetryRoutine(TransactionLogic? purchase)
    {
        if (m_waitForBusyDialog)
        {
            while (FEScreenManager.Instance is { } screens
                   && (screens.IsScreenOnStack(nameof(BusyTransactionDialog), true) || screens.IsTransitioning()))
            {
                yield return null;
            }
        }
        if (purchase != null && purchase.IsFinished() && !purchase.HasSucceded())
        {
            // The server refused the purchase (and the game reboots to its state): the cost is not paid for.
            Debug.LogWarning("CannotAffordDialog: the purchase failed (" + purchase.GetStatusCode() + "); the cost stays unpaid");
            m_callback?.Invoke(false);
            yield break;
        }
        if (m_resources != null && PlayerData.GetResources() is { } balances && balances.CanAfford(m_resources))
        {
            m_callback?.Invoke(true);
        }
        else
        {
            SendOverlayEvent(k_cannotAffordEvent);
        }
    }

    private int GemsCostOfMissing(PlayerResources balances)
    {
        if (m_buyableItem == null) return 0;
        int missing = m_buyableItem.m_amount - balances.GetResource(m_buyableItem.m_resourceType);
        return EconomyParams.Instance?.GetGemsCostToBuyResource(eResourceType.cash, missing) ?? 0;
    }

    private static void SendOverlayEvent(string eventName) => FEFlowController.Instance?.SendFlowEvent(eventName, GameManager.k_overlayStack);

    private void Set(string name, object? value) => m_dd?.SetVariable(name, value, true);
}
