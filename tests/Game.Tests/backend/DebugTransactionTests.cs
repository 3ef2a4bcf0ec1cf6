/*
 * Checks what two debug transactions put into their requests, by building them directly and
 * reading the data back without a server or host.
 */
using KV;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Backend;

public class DebugTransactionTests
{
    [Fact]
    public void The_grant_writes_its_bundle_reason_and_flag_when_made_and_an_empty_bundle_as_an_empty_object()
    {
        // A grant may also take away: gems go up by 5 while cash goes down by 20, and the sign
        // must survive into the request.
        var bundle = new ResourceCollection(eResourceType.gems, 5);
        bundle.SetResource(eResourceType.cash, -20);
        var grant = new AddDebugResourcesLogic(bundle, "why", false);
        var empty = new AddDebugResourcesLogic(new ResourceCollection(), "", true);

        var data = grant.GetRequestData();
        Assert.Equal(new Dictionary<string, object?> { ["gems"] = 5, ["cash"] = -20 }, Assert.IsType<Dictionary<string, object?>>(data["resources"]));
        Assert.Equal("why", data["reason"]);
        Assert.Equal(false, data["apply"]);
        // An empty bundle still yields a dictionary, not null or a missing key, so the request
        // keeps its shape.
        Assert.Empty(Assert.IsType<Dictionary<string, object?>>(empty.GetRequestData()["resources"]));
        Assert.Equal(("addDebugResources", true), (grant.GetHandlerID(), grant.IsOrderDependent()));
    }

    [Fact]
    public void The_test_transaction_sends_its_one_field_and_takes_any_reply()
    {
        var test = new TestTransaction();
        var writer = new DictWriter();
        test.GetData(writer);

        Assert.Equal("Some data for you", writer.GetHashtable()["somedata"]);
        // An empty object holds nothing to read and still counts as success.
        Assert.True(test.HandleResponse("{}"));
        Assert.Equal(("test", true), (test.GetHandlerID(), test.IsOrderDependent()));
    }
}
