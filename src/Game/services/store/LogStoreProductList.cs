using Kerbside.Engine;

/// <summary>Meant to log the store's product list; this game has no store to list, so its handlers are empty and it logs nothing.</summary>
public class LogStoreProductList : Component
{
    protected override void OnEnabled()
    {
    }

    protected override void OnDisabled()
    {
    }

    public void StoreSetup()
    {
    }
}
