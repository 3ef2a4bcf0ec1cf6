namespace Kerbside.Game.Tests.Foundation;

/// <summary>
/// Sets the thread's culture for one test, and with <see cref="WithTable"/> a string table like the packaged
/// one of that language, installed in a headless run of its own; puts the culture back afterwards.
/// </summary>
internal sealed class RuntimeCultureScope : CultureScope
{
    private Kerbside.Engine.HeadlessHost? m_host;

    public RuntimeCultureScope(string culture) : base(culture)
    {
    }

    /// <summary>Installs a string table like the packaged ones for the language of <paramref name="culture"/>.</summary>
    public static RuntimeCultureScope WithTable(string culture)
    {
        var scope = new RuntimeCultureScope(culture) { m_host = new Kerbside.Engine.HeadlessHost() };
        string language = culture[..2];
        bool comma = language is "de" or "fr" or "it" or "es";
        Localization.Set(language, new Dictionary<string, string>
        {
            ["TEXT_NiceNumberSeperator"] = comma ? "." : ",",
            ["TEXT_NiceNumberDecimalPlace"] = comma ? "," : ".",
            ["TEXT_Time_Postfix_Days"] = "d",
            ["TEXT_Time_Postfix_Hours"] = "h",
            ["TEXT_Time_Postfix_Minutes"] = "m",
            ["TEXT_Time_Postfix_Seconds"] = "s",
            ["TEXT_Time_Day"] = "day",
            ["TEXT_Time_Days"] = "days",
            ["TEXT_Time_Hour"] = "hour",
            ["TEXT_Time_Hours"] = "hours",
            ["TEXT_Time_Minute"] = "minute",
            ["TEXT_Time_Minutes"] = "minutes",
            ["TEXT_Time_Second"] = "second",
            ["TEXT_Time_Seconds"] = "seconds",
        }, false);
        return scope;
    }

    public override void Dispose()
    {
        m_host?.Dispose();
        base.Dispose();
    }
}
