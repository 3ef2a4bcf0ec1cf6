using Kerbside.Engine;
using KV;
using Assert = Xunit.Assert;
using Kerbside.EndToEnd.Tests.Support;

namespace Kerbside.EndToEnd.Tests.Backend;

public sealed class AccountTests : IDisposable
{
    private const string k_greeting = "Welcome to the local backend";

    private readonly string m_dataFolder = Path.Combine(Path.GetTempPath(), "kerbside-e2e-" + Guid.NewGuid().ToString("N"));
    private readonly string m_tablesFolder = Path.Combine(Path.GetTempPath(), "kerbside-e2e-tables-" + Guid.NewGuid().ToString("N"));

    public AccountTests()
    {
        Directory.CreateDirectory(m_dataFolder);
        Directory.CreateDirectory(m_tablesFolder);
        // The server's own table of texts, with one the client does not ship, so "in force" can be seen.
        File.WriteAllText(Path.Combine(m_tablesFolder, "localisation.json"), """
            {"version": 3, "cohort": "e2e",
             "segments": [{"supported_languages": ["en", "de"], "language_names": ["English", "German"],
                           "en": {"TEXT_ServerGreeting": "Welcome to the local backend"}}]}
            """);
    }


    private static TransactionLogic SubmitAccountTransaction(ClientRun client)
    {
        TransactionLogic logic = client.Server.HasSecretKey() ? new LoginLogic() : new CreateAccountLogic();
        logic.Submit(null);
        return logic;
    }

    [Fact]
    public async Task A_new_account_is_created_then_logged_into_with_its_stored_key_and_the_pushed_tables_stay_in_force()
    {
        await using var server = await LocalBackend.StartAsync(m_tablesFolder);
        var failures = new List<string?>();

        // First run: no key yet, so the client creates an account and keeps the key the server pushes.
        string secretKey;
        using (var first = new ClientRun(server.BaseUrl, m_dataFolder, GameManagers.Add))
        {
            first.Transactions.RegisterTransactionFailedHandler((_, r) => failures.Add(r));
            Assert.True(first.Pump(() => first.Server.IsConnected && first.Clock.IsSynced && ServerGameParams.Instance!.IsInitialised));
            Assert.False(first.Server.HasSecretKey());
            // Before any reply only the packaged fall-back (older than the server's table) is in force.
            Assert.True(LocalisationParams.Instance()!.GetGameDataVersion() < 3);

            TransactionLogic create = SubmitAccountTransaction(first);
            Assert.IsType<CreateAccountLogic>(create);
            Assert.True(first.Pump(() => create.IsFinished()), "createAccount never finished");

            Assert.True(create.HasSucceded());
            Assert.Empty(failures);
            Assert.True(first.Server.HasSecretKey());
            Assert.True(first.Server.HasAuth);
            secretKey = first.Server.GetSecretKey();
            Assert.Equal(secretKey, StoredSettings.GetString(ServerController.k_secretKeySetting));
            Assert.False(string.IsNullOrEmpty(PlayerData.Instance!.GetPlayerName()));

            // The table the server pushed with "setGameData" is read, cached and mirrored.
            Assert.Equal(3, LocalisationParams.Instance()!.GetGameDataVersion());
            Assert.Equal(k_greeting, Localization.Get("TEXT_ServerGreeting"));
            Assert.Equal(["en", "de"], Locale.SUPPORTED_LANGUAGES);
            Assert.True(StoredSettings.Has("GameData:localisation"));
            Assert.NotNull(ServerDataBucketController.Instance!.GetBucket("gamedata.localisation"));
            Assert.Equal("e2e", ServerGameParams.Instance!.Cohorts["cohort_localisation"]);
            first.Host.Pause(true);
        }

        Localization.ResetForTests();

        // Second run, same data folder: the stored key logs in, and the cached table is in force before any reply.
        using (var second = new ClientRun(server.BaseUrl, m_dataFolder, GameManagers.Add))
        {
            second.Transactions.RegisterTransactionFailedHandler((_, r) => failures.Add(r));
            Assert.True(second.Pump(() => second.Server.IsConnected && second.Clock.IsSynced && ServerGameParams.Instance!.IsInitialised));
            Assert.Equal(secretKey, second.Server.GetSecretKey());
            Assert.Equal(3, LocalisationParams.Instance()!.GetGameDataVersion());
            Assert.Equal(k_greeting, Localization.Get("TEXT_ServerGreeting"));

            var login = (LoginLogic)SubmitAccountTransaction(second);
            Assert.True(second.Pump(() => login.IsFinished()), "login never finished");

            Assert.Empty(failures);
            Assert.True(login.HasSucceded());
            Assert.Equal(LoginLogic.eResult.SUCCESS, login.GetResult());
            Assert.True(second.Server.HasAuth);
            Assert.Equal(3, LocalisationParams.Instance()!.GetGameDataVersion());

            // A transaction that needs the session goes through with the token of this login.
            var fetch = new FetchMailLogic();
            fetch.Submit(null);
            Assert.True(second.Pump(() => fetch.IsFinished()));
            Assert.True(fetch.HasSucceded());
        }
    }

    public void Dispose()
    {
        // The table is emptied, so the next run's loader must load it again (it loads once per process otherwise).
        Localization.ResetForTests();
        LocalizationInit.ResetForTests();
        Locale.SetSupportedLanguages(["en", "it", "de", "es", "fr", "ja", "ko", "zh", "ru", "pt", "zs"],
            ["English", "Italian", "German", "Spanish", "French", "Japanese", "Korean", "Chinese", "Russian", "Portuguese", "Simplified Chinese"]);
        foreach (string folder in new[] { m_dataFolder, m_tablesFolder })
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
