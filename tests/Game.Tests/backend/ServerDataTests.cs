/*
 * Checks the three kinds of data the server pushes to the client: scheduled transactions, data
 * buckets and mail. Commands arrive as JSON text, either passed straight to the handling method or
 * sent by name through the transaction controller, and the tests read the resulting entries.
 * Sending by name works only once the handler is registered, which is why some tests pump or step
 * frames first. The tests in which entries fire use a fake game server, since firing depends on
 * server time and a login. The others get by with a headless host and a few components.
 */
using Kerbside.Engine;
using Kerbside.Game.Tests.Backend.Support;
using Kerbside.Game.Tests.Foundation;
using KV;
using MiniJSON;
using Assert = Xunit.Assert;

namespace Kerbside.Game.Tests.Backend;

public class ScheduledTransactionTests
{
    [Fact]
    public void Due_entries_fire_one_per_frame_in_time_order_once_the_server_time_has_passed_them()
    {
        using var server = new FakeGameServer();
        using var scene = new BackendScene(BackendScene.Config(server.BaseUrl));
        var schedule = scene.Root.AddComponent<ServerScheduledTransactions>();
        // The API address, the clock and the handler come up separately. Without the handler the
        // commands below would reach nobody, and without a synchronised clock the jump in time
        // would not count.
        Assert.True(scene.Pump(() => scene.Transactions.GetApiUrl().Length > 0 && scene.Clock.IsSynced && scene.Transactions.HasHandler("setScheduledTransaction")));
        double now = ServerTime.GetCurrentTimeInSeconds();
        // "a" is sent twice. The later command replaces the entry and moves it from 100 seconds to
        // the far end, which gives the order b, c, a.
        foreach ((string id, double offset) in new[] { ("c", 300.0), ("a", 100.0), ("b", 200.0), ("a", 1.0e9) })
        {
            scene.Transactions.ProcessClientCommand("setScheduledTransaction",
                Json.Serialize(new Dictionary<string, object?> { ["id"] = id, ["action_ts"] = now + offset, ["action"] = "act_" + id, ["extra"] = 7 }), null);
        }
        Assert.Equal(["b", "c", "a"], schedule.Entries.Select(e => e.m_id));

        // Sending "a" again with the early time moves it back to the front, so the list is sorted
        // after a replacement too.
        scene.Transactions.ProcessClientCommand("setScheduledTransaction",
            Json.Serialize(new Dictionary<string, object?> { ["id"] = "a", ["action_ts"] = now + 100, ["action"] = "act_a" }), null);
        Assert.Equal(["a", "b", "c"], schedule.Entries.Select(e => e.m_id));

        scene.Host.Step(5);
        Assert.Equal(3, schedule.Entries.Count);   // not logged in yet
        scene.Controller.SetAuthToken("{\"player_id\":5,\"authtoken\":\"t\"}", null);
        // The jump of 301 seconds passes even "c" at 300, so all three are due at once. Each step
        // still removes only one, the earliest.
        scene.Host.SetRealTime(Kerbside.Engine.Time.RealTimeSinceStartup + 301);
        scene.Host.Step();
        Assert.Equal(["b", "c"], schedule.Entries.Select(e => e.m_id));
        scene.Host.Step();
        Assert.Equal(["c"], schedule.Entries.Select(e => e.m_id));
        Assert.True(scene.Pump(() => server.Calls("act_c").Count == 1));
        // Cutting four characters removes "api/" and leaves the action name. The server must
        // receive the calls in time order, not in the order the entries were added.
        Assert.Equal(["act_a", "act_b", "act_c"], server.Http.Requests.Where(r => r.Path.StartsWith("api/act_", StringComparison.Ordinal)).Select(r => r.Path[4..]));
        var body = FakeGameServer.Body(server.Calls("act_b")[0]);
        // The entry's own fields are sent first and in their order, including "extra", which the
        // schedule itself does not need. The nonce follows after them.
        Assert.Equal(["id", "action_ts", "action", "extra", "nonce"], body.Keys.Take(5));
    }

    [Fact]
    public void An_entry_due_exactly_now_waits_until_the_server_time_is_past_it()
    {
        using var server = new FakeGameServer();
        using var scene = new BackendScene(BackendScene.Config(server.BaseUrl));
        var schedule = scene.Root.AddComponent<ServerScheduledTransactions>();
        Assert.True(scene.Pump(() => scene.Transactions.GetApiUrl().Length > 0 && scene.Clock.IsSynced && scene.Transactions.HasHandler("setScheduledTransaction")));
        scene.Controller.SetAuthToken("{\"player_id\":5,\"authtoken\":\"t\"}", null);
        // Unsynchronised, the server clock stands still: the entry stays due exactly now for as long as we like.
        scene.Clock.ForceNotSynced();
        // With the clock standing still this value remains the current server time, so the entry
        // below is neither early nor late.
        double now = ServerTime.GetCurrentTimeInSeconds();
        schedule.SetScheduledTransaction(Json.Serialize(new Dictionary<string, object?> { ["id"] = "now", ["action_ts"] = now, ["action"] = "act_now" }), null);

        scene.Host.Step(10);
        Assert.Single(schedule.Entries);

        // The same id replaces the entry with one a millisecond in the past. The comparison is
        // strict: equal waits, earlier fires in the next frame.
        schedule.SetScheduledTransaction(Json.Serialize(new Dictionary<string, object?> { ["id"] = "now", ["action_ts"] = now - 0.001, ["action"] = "act_now" }), null);
        scene.Host.Step();
        Assert.Empty(schedule.Entries);
    }

    [Fact]
    public void Prefix_deletes_take_longer_ids_too_and_an_empty_prefix_takes_all()
    {
        using var host = new HeadlessHost();
        var schedule = new SceneObject("s").AddComponent<ServerScheduledTransactions>();
        foreach (string id in new[] { "task_1", "task_10", "other" })
        {
            schedule.SetScheduledTransaction("{\"id\":\"" + id + "\",\"action_ts\":5,\"action\":\"x\"}", null);
        }
        // The id is used as a plain prefix, so "task_1" also removes "task_10".
        schedule.DeleteAllScheduledTransactionsStartingWith("{\"id\":\"task_1\"}", null);
        Assert.Equal(["other"], schedule.Entries.Select(e => e.m_id));
        schedule.DeleteScheduledTransaction("{\"id\":\"other\"}", null);
        Assert.Empty(schedule.Entries);
        // An entry with nothing but an id is accepted. The delete command that follows has no id,
        // which acts as an empty prefix and matches every entry.
        schedule.SetScheduledTransaction("{\"id\":\"a\"}", null);
        schedule.DeleteAllScheduledTransactionsStartingWith("{}", null);
        Assert.Empty(schedule.Entries);
    }

    /// <summary>
    /// The first row would add an entry and the second would change the existing one. Both carry a
    /// time that is not a number.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"new\",\"action_ts\":\"soon\",\"action\":\"x\"}")]
    [InlineData("{\"id\":\"kept\",\"action_ts\":[1],\"action\":\"x\"}")]
    public void A_command_that_cannot_be_read_adds_or_changes_no_entry(string command)
    {
        using var host = new HeadlessHost();
        var schedule = new SceneObject("s").AddComponent<ServerScheduledTransactions>();
        schedule.SetScheduledTransaction("{\"id\":\"kept\",\"action_ts\":5,\"action\":\"keep\"}", null);

        // The error reaches the reply processing, which fails the transaction; the list must not hold half an entry.
        try
        {
            // A throw of either kind and a quiet return are both accepted, while any other
            // exception fails the test. What counts is the list afterwards.
            schedule.SetScheduledTransaction(command, null);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException)
        {
        }

        ScheduledTransaction kept = Assert.Single(schedule.Entries);
        Assert.Equal(("kept", 5.0, "keep"), (kept.m_id, kept.m_ts, kept.m_actionId));
        // The data is checked besides the fields, since the second row uses the same id and could
        // have replaced the data before its time was found unreadable.
        Assert.Equal("keep", kept.m_data["action"]);
    }
}

public class DataBucketTests
{
    /// <summary>
    /// The signal finds its method through the name given to RegisterSlot, so the method and that
    /// text must be renamed together.
    /// </summary>
    private sealed class SignalReceiver : Component
    {
        public readonly List<string> Heard = new();

        public void OnBucketUpdated(ServerDataBucket bucket) => Heard.Add("signal " + bucket.GetId());
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do through a using
    /// variable.
    /// </summary>
    private static (HeadlessHost Host, ServerDataBucketController Buckets, SignalReceiver Receiver) Build()
    {
        var host = new HeadlessHost();
        var root = new SceneObject("m");
        root.AddComponent<ServerTransactionController>();
        root.AddComponent<SigslotController>();
        var buckets = root.AddComponent<ServerDataBucketController>();
        var receiver = root.AddComponent<SignalReceiver>();
        // Gives the components two frames to start before the slot is registered and commands are
        // sent.
        host.Step(2);
        SigslotController.RegisterSlot(receiver, "OnBucketUpdated");
        return (host, buckets, receiver);
    }

    [Fact]
    public void A_bucket_controller_that_comes_up_before_the_transaction_controller_waits_for_it_to_register()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var buckets = new SceneObject("buckets").AddComponent<ServerDataBucketController>();
        // Three frames pass without a transaction controller. The bucket controller must go on
        // looking for one and not give up after its first frame.
        host.Step(3);
        var transactions = new SceneObject("transactions").AddComponent<ServerTransactionController>();
        host.Step(2);

        transactions.ProcessClientCommand("setDataBucket", "{\"id\":\"b\",\"data\":{\"a\":1},\"tout\":-1}", null);
        Assert.Equal(1L, buckets.GetBucket("b")!.GetData()!["a"]);
        // Waiting is a normal state here and must not be reported as an error.
        Assert.DoesNotContain("No ServerTransactionController", log.Errors);
    }

    /// <summary>
    /// A value of -0.9 or less means that the data never expires. -0.5 and 0 count as real times,
    /// and lie far behind the clock set below, so that data is out of date.
    /// </summary>
    [Theory]
    [InlineData(-1.0, true)]
    [InlineData(-0.9, true)]
    [InlineData(-0.5, false)]
    [InlineData(0.0, false)]
    public void Expiry_at_or_below_minus_point_nine_never_expires(double tout, bool valid)
    {
        var (host, buckets, _) = Build();
        using var ownedHost = host;
        var time = new SceneObject("t").AddComponent<ServerTime>();
        double now = (Kerbside.Engine.Time.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        time.SetServerTimestamp(now, now, now, "ping");
        buckets.SetDataBucket("{\"id\":\"b\",\"data\":{},\"tout\":" + tout.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}", null);
        Assert.Equal(valid, buckets.GetBucket("b")!.IsDataValid());
    }

    [Fact]
    public void Updates_merge_one_level_deep_and_are_announced_signal_first_then_callbacks_once_each()
    {
        var (host, buckets, receiver) = Build();
        using var ownedHost = host;
        var order = receiver.Heard;
        ServerDataBucket.OnBucketUpdatedDelegate callback = b => order.Add("callback " + b.GetId() + " expires " + b.GetExpireTime());
        buckets.RegisterBucketUpdatedCallback("b", callback);
        // The same callback is registered a second time on purpose: it must still run only once
        // per update.
        buckets.RegisterBucketUpdatedCallback("b", callback);

        buckets.SetDataBucket("{\"id\":\"b\",\"data\":{\"a\":0,\"b\":2,\"n\":{\"y\":2}},\"tout\":-1}", null);
        // "a" is overwritten and "b" stays. "n" is replaced as a whole, so its old "y" is gone and
        // only "x" is left: the merge does not go into nested objects.
        buckets.UpdateDataBucket("{\"id\":\"b\",\"data\":{\"a\":1,\"n\":{\"x\":1}},\"tout\":99}", null);

        Dictionary<string, object?> data = buckets.GetBucket("b")!.GetData()!;
        Assert.Equal(1L, data["a"]);
        Assert.Equal(2L, data["b"]);
        Assert.Equal("{\"x\":1}", Json.Serialize(data["n"]));
        // The callback already sees 99 during the second update, so the new expiry is in place
        // before anything is announced.
        Assert.Equal(["signal b", "callback b expires -1", "signal b", "callback b expires 99"], order);

        // An update without "tout" keeps the expiry it finds.
        buckets.UpdateDataBucket("{\"id\":\"b\",\"data\":{\"c\":3}}", null);
        Assert.Equal(99, buckets.GetBucket("b")!.GetExpireTime());
    }

    [Fact]
    public void Malformed_commands_change_nothing_and_say_why()
    {
        var (host, buckets, receiver) = Build();
        using var ownedHost = host;
        using var bi = new TrackerScope();
        buckets.SetDataBucket("{\"id\":\"b\",\"data\":{\"a\":1},\"tout\":-1}", null);
        // The three bad commands are data that is a list and not an object, a missing id, and a
        // timeout for a bucket that does not exist.
        buckets.SetDataBucket("{\"id\":\"b\",\"data\":[1,2],\"tout\":-1}", null);
        buckets.SetDataBucket("{\"data\":{},\"tout\":-1}", null);
        buckets.SetDataBucketTimout("{\"id\":\"nope\",\"tout\":5}", null);
        Assert.Equal(1L, buckets.GetBucket("b")!.GetData()!["a"]);
        Assert.Contains(bi.AssertMessages, m => m.StartsWith("Bucket data needs an data field - ", StringComparison.Ordinal));
        Assert.Contains(bi.AssertMessages, m => m.StartsWith("Bucket data needs an id field - ", StringComparison.Ordinal));
        // Only the first, valid command was announced. A signal for a refused one would make
        // listeners read data that never changed.
        Assert.Single(receiver.Heard);
    }

    [Fact]
    public void Cleared_buckets_read_as_missing_and_callbacks_outlive_clear_all()
    {
        var (host, buckets, _) = Build();
        using var ownedHost = host;
        int calls = 0;
        buckets.RegisterBucketUpdatedCallback("b", _ => calls++);
        buckets.SetDataBucket("{\"id\":\"b\",\"data\":{},\"tout\":-1}", null);
        // Kept across the clear to show that the bucket object itself is emptied, so code still
        // holding it sees no data either.
        ServerDataBucket held = buckets.GetBucket("b")!;
        buckets.ClearDataBucket("{\"id\":\"b\"}", null);
        Assert.Null(buckets.GetBucket("b"));
        Assert.False(held.HasData());
        // The one call came from setting the bucket. Clearing it is not announced.
        Assert.Equal(1, calls);

        buckets.ClearAllDataBuckets(null, null);
        buckets.SetDataBucket("{\"id\":\"b\",\"data\":{},\"tout\":-1}", null);
        Assert.Equal(2, calls);
        // After everything is cleared, setting the same id builds a new object. Code that kept the
        // old one will not see the new data.
        Assert.NotSame(held, buckets.GetBucket("b"));

        // The alias is a second key for the same bucket, so its id is still "b" and later updates
        // to "b" show through it.
        ServerDataBucket alias = buckets.CreateDuplicateReferenceToBucket("alias", "b");
        Assert.Equal("b", alias.GetId());
        Assert.Null(alias.GetString("missing", null));
        buckets.UpdateDataBucket("{\"id\":\"b\",\"data\":{\"n\":5}}", null);
        // "n" exists but holds a number, which gives null and not the default. The default is
        // returned only for a key that is absent.
        Assert.Null(alias.GetString("n", "default"));
        Assert.Equal("default", alias.GetString("absent", "default"));
    }
}

public class MailboxTests
{
    /// <summary>
    /// Builds the text of a mail list. Without an expiry the "expire" field is left out altogether
    /// and not sent as null.
    /// </summary>
    private static string MailList(params (string Tag, bool Read, double Ts, double? Expire, string[] Locations)[] mails) =>
        Json.Serialize(new Dictionary<string, object?>
        {
            ["mail"] = mails.Select(m =>
            {
                var record = new Dictionary<string, object?> { ["tag"] = m.Tag, ["read"] = m.Read, ["ts"] = m.Ts, ["locations"] = m.Locations.Cast<object?>().ToList(), ["_screen"] = "MailScreen" };
                if (m.Expire is { } e) record["expire"] = e;
                return (object?)record;
            }).ToList(),
        });

    /// <summary>
    /// The transaction controller has to exist before the mailbox, which registers its commands
    /// there. The clock is set to the present, so an expiry of 4e9 lies decades ahead and one of 5
    /// is long past. The caller disposes the host.
    /// </summary>
    private static (HeadlessHost Host, Mailbox Mailbox) Build()
    {
        var host = new HeadlessHost();
        new SceneObject("t").AddComponent<ServerTransactionController>();
        var clock = new SceneObject("c").AddComponent<ServerTime>();
        double now = (Kerbside.Engine.Time.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        clock.SetServerTimestamp(now, now, now, "ping");
        return (host, new Mailbox());
    }

    [Fact]
    public void A_mail_read_here_stays_read_when_the_server_sends_it_unread_again()
    {
        var (host, mailbox) = Build();
        using var ownedHost = host;
        string list = MailList(("a", false, 100, 4e9, ["inbox"]), ("b", false, 200, 4e9, ["inbox"]), ("c", false, 300, 4e9, ["inbox"]));
        mailbox.SetMail(list, null);
        mailbox.SetMailRead(mailbox.AllMail[0]);
        // The server sends the same list again with everything unread. The mark set on "a" must
        // win over it.
        mailbox.SetMail(list, null);
        Assert.True(mailbox.AllMail[0].IsRead());
        Assert.False(mailbox.AllMail[1].IsRead());

        mailbox.SetMailRead("{\"tags\":[\"b\",\"c\"]}", null);
        // The second argument restricts the count to unread mail: "a" was marked directly, "b" and
        // "c" through their tags.
        Assert.Equal(0, mailbox.GetNumMail("inbox", true));

        // A server delete drops every remembered mark: the next list shows the survivors as the server says.
        mailbox.DeleteMail("{\"tags\":[\"c\"]}", null);
        Assert.Equal(2, mailbox.AllMail.Count);
        mailbox.SetMail(list, null);
        Assert.False(mailbox.AllMail[0].IsRead());
    }

    [Fact]
    public void Queries_apply_their_own_filters()
    {
        var (host, mailbox) = Build();
        using var ownedHost = host;
        mailbox.SetMail(MailList(("noexpire", false, 1, null, ["inbox"]), ("both", false, 2, 4e9, ["inbox", "phone"]), ("gone", false, 3, 5, ["inbox"])), null);
        // The query for one location returns neither the mail without an expiry nor the expired
        // one, yet the count below includes both. The two numbers therefore need not agree.
        Assert.Equal(["both"], mailbox.GetMail("inbox", false).Select(m => m.GetTag()));
        Assert.Equal(3, mailbox.GetNumMail("inbox", false));
        Assert.True(mailbox.HasUnreadMail("inbox"));
        // With several locations a mail is listed once for each one it matches, so "both" appears
        // twice. This query does not look at the expiry.
        Assert.Equal(["noexpire", "both", "both", "gone"], mailbox.GetMail(["inbox", "phone"]).Select(m => m.GetTag()));
        Assert.Equal(4, mailbox.GetNumMail(["inbox", "phone"], false));
        // With no tags nothing is marked, and the index beyond the list does no harm.
        mailbox.SetMailRead("{\"tags\":[],\"index\":7}", null);
        Assert.Equal(3, mailbox.GetNumMail("inbox", true));

        double updated = mailbox.GetTimeLastUpdated();
        // A "mail" field that is not a list leaves the mailbox as it was, whereas a missing one
        // empties it. Neither moves the time of the last update.
        mailbox.SetMail("{\"mail\":{\"not\":\"a list\"}}", null);
        Assert.Equal(3, mailbox.AllMail.Count);
        mailbox.SetMail("{}", null);
        Assert.Empty(mailbox.AllMail);
        Assert.Equal(updated, mailbox.GetTimeLastUpdated());
    }

    [Fact]
    public void Update_mail_sends_the_tags_in_list_order_and_applies_at_once()
    {
        var (host, mailbox) = Build();
        using var ownedHost = host;
        mailbox.SetMail(MailList(("x", false, 1, 4e9, ["inbox"]), ("y", false, 2, 4e9, ["inbox"])), null);
        // The mails are passed in the reverse of mailbox order, so the tags show which of the two
        // orders is sent.
        var update = new UpdateMailLogic([mailbox.AllMail[1], mailbox.AllMail[0]], deleteMail: true);
        var writer = new DictWriter();
        update.GetData(writer);
        Assert.Equal("[\"y\",\"x\"]", Json.Serialize(writer.GetHashtable()["tags"]));
        Assert.Equal(true, writer.GetHashtable()["delete_mail"]);
        // The mailbox changes as soon as Apply runs, with no server reply involved.
        update.Apply();
        Assert.Empty(mailbox.AllMail);
        // A mail read from null is not in the mailbox, and deleting it must simply not throw.
        mailbox.DeleteMail([Mailbox.Mail.Read(null)]);
    }

    [Fact]
    public void A_later_mailbox_takes_the_commands_and_the_earlier_one_cannot_remove_them()
    {
        var (host, first) = Build();
        using var ownedHost = host;
        // Registers the same command names again and so takes them over from the first mailbox.
        var second = new Mailbox();
        // The first mailbox may remove only handlers that are still its own. Removing them by name
        // alone would leave the second one without its commands.
        first.Destroy();
        Assert.True(ServerTransactionController.Instance!.HasHandler("setmail"));
        second.Destroy();
        Assert.False(ServerTransactionController.Instance!.HasHandler("setmail"));
    }
}
