/*
 * Fills event parameters with text read from live scene components, as a configuration text
 * describes. SetupPayloads loads that text into m_config through SetupPayloadConfig and, if asked,
 * resolves each member path ahead of time with CachePayloadParameterReflection. When an event is
 * logged with a payload, AddPayloadParameters looks up the event's name, follows includes
 * recursively and reads each member through the cached reflection data, resolving it on the spot
 * if that has not been done. LogWithPayload passes the filled map to Log, while GetPayload only
 * returns it.
 */
using System.Reflection;
using System.Text;
using Kerbside.Engine;

/// <summary>
/// Payloads: a packaged text names, per event, extra parameters read by reflection from components in
/// the scene ("key": "Object.Script.member"), or other payloads to include ("Name": "#"). Reflection
/// reaches only the game's own types and members (the game assembly and those built on it), never the
/// engine's or the runtime's, and an include that leads back to a payload being expanded is reported
/// and skipped instead of recursing.
/// </summary>
public partial class TormelAnalytics
{
    /// <summary>One payload: the event it belongs to and its parameters in file order.</summary>
    public sealed class PayloadConfig
    {
        public string m_sName = "";
        public List<PayloadParameter> m_params = new();
    }

    /// <summary>One parameter: its key and member path (or "#" and the payload to include), and what the path resolved to.</summary>
    public sealed class PayloadParameter
    {
        public string m_sKey = "";
        public string m_sValue = "";
        /// <summary>
        /// Filled by CachePayloadParameterReflection. The members below are tried in the order
        /// field, readable property, method, GetAttribute, and the first usable one supplies the
        /// value.
        /// </summary>
        public Component? m_scriptInstance;
        public FieldInfo? m_fiField;
        public PropertyInfo? m_piProperty;
        public MethodInfo? m_miMethod;
        public MethodInfo? m_miGetAttr;
        /// <summary>
        /// The member name handed to the component's GetAttribute method; only meaningful while
        /// m_miGetAttr is set.
        /// </summary>
        public string m_sGetAttrName = "";
    }

    public const string k_sDefaultPayloadConfigFile = "TormelAnalytics_PayloadConfig";
    public const string k_sIncludeValue = "#";
    private const string k_sGetAttributeMethod = "GetAttribute";
    private const BindingFlags k_memberFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// Strips the JSON punctuation around a value: "Hud.Panel.title" with its quotes and trailing
    /// comma becomes the bare path. A closing brace is not in the set.
    /// </summary>
    private static readonly char[] g_valueTrim = { ' ', '"', ',', '[', ']' };

    public bool m_bUsePayloads;
    /// <summary>
    /// When false, each path is resolved the first time its payload is used instead of at set-up.
    /// </summary>
    public bool m_bPreCacheReflection = true;
    public ResourceFile? m_payloadConfig;
    public string m_sPayloadDataSourceObject = "";
    public string m_sPayloadDataSourceScript = "";
    public bool m_bPayloadLogging;

    public readonly List<PayloadConfig> m_config = new();

    // Include cycles already reported since the configuration was loaded, so a frequent event reports its cycle once.
    private readonly HashSet<string> m_reportedCycles = new(StringComparer.Ordinal);
    /// <summary>
    /// Reading an assembly's references is repeated work for the same few assemblies, so the answer
    /// is kept for each one.
    /// </summary>
    private static readonly Dictionary<Assembly, bool> g_gameAssemblies = new();

    private void SetupPayloads()
    {
        if (!m_bUsePayloads) return;
        // With only a script configured, the object is taken to have the same name as the script.
        if (string.IsNullOrEmpty(m_sPayloadDataSourceObject)) m_sPayloadDataSourceObject = m_sPayloadDataSourceScript;
        if (m_payloadConfig != null) LoadPayloadConfigTextAsset(m_payloadConfig);
        else LoadPayloadConfigDefault();
        if (!m_bPreCacheReflection) return;
        foreach (PayloadConfig payload in m_config)
        {
            foreach (PayloadParameter parameter in payload.m_params) CachePayloadParameterReflection(parameter);
        }
    }

    // ---- loading ----

    public void LoadPayloadConfigTextAsset(ResourceFile? resource)
    {
        // A missing resource leaves the payloads loaded earlier untouched, because m_config is
        // cleared only in SetupPayloadConfig.
        if (resource == null) return;
        using var reader = new StreamReader(new MemoryStream(resource.Bytes), Encoding.UTF8);
        SetupPayloadConfig(reader);
    }

    public void LoadPayloadConfigDefault() => LoadPayloadConfigTextAsset(Resources.Load(k_sDefaultPayloadConfigFile));

    public void LoadPayloadConfigFile(string path)
    {
        if (!File.Exists(path)) return;
        using var reader = new StreamReader(path, Encoding.UTF8);
        SetupPayloadConfig(reader);
    }

    /// <summary>Reads the JSON-like layout line by line: a quoted key opens a payload or adds a parameter; "}" closes the payload.</summary>
    public void SetupPayloadConfig(TextReader reader)
    {
        // Loading replaces the old configuration. The reported cycles go with it, so a cycle that
        // is still present in the new text is reported again.
        m_config.Clear();
        m_reportedCycles.Clear();
        PayloadConfig? current = null;
        try
        {
            string? raw;
            while ((raw = reader.ReadLine()) != null)
            {
                string line = raw.Trim();
                if (line.Length == 0) continue;
                if (line[0] != '"')
                {
                    // Only a brace at the start of a line closes a payload, so it needs a line of
                    // its own; "}," works too. Opening braces and brackets on their own lines are
                    // skipped.
                    if (line[0] == '}') current = null;
                    continue;
                }
                // The key ends at the next quote, with no escape handling; a line without a second
                // quote is ignored.
                int keyEnd = line.IndexOf('"', 1);
                if (keyEnd < 0) continue;
                string key = line.Substring(1, keyEnd - 1);
                int colon = line.IndexOf(':', keyEnd + 1);
                // Without a colon the whole line is the value, so a line holding just "speed" in
                // quotes gives key and value "speed", a one-part path that is later read from the
                // default data source.
                string value = (colon >= 0 ? line.Substring(colon + 1) : line).Trim(g_valueTrim);
                // On the line that opens a payload only the key counts; whatever follows the
                // colon, normally a brace, is dropped.
                if (current == null)
                {
                    current = new PayloadConfig { m_sName = key };
                    m_config.Add(current);
                }
                else
                {
                    current.m_params.Add(new PayloadParameter { m_sKey = key, m_sValue = value });
                }
            }
        }
        finally
        {
            // The reader is disposed here even when reading throws, so a caller that passes one in
            // must not use it afterwards.
            reader.Dispose();
        }
        PayloadLog("loaded " + m_config.Count + " payloads");
    }

    // ---- member paths and reflection ----

    /// <summary>"a.b.c" is object a, script b, member c; "a.b" is object and script a, member b; "a" is all three.</summary>
    public static void SplitAttributeName(string path, out string objectName, out string scriptName, out string memberName)
    {
        // Parts after the third are ignored, and a null path is treated as empty, giving three
        // empty names that callers reject.
        string[] parts = (path ?? "").Split('.');
        if (parts.Length >= 3)
        {
            (objectName, scriptName, memberName) = (parts[0], parts[1], parts[2]);
        }
        else if (parts.Length == 2)
        {
            (objectName, scriptName, memberName) = (parts[0], parts[0], parts[1]);
        }
        else
        {
            objectName = scriptName = memberName = parts[0];
        }
    }

    /// <summary>
    /// Clears the earlier result first, so a failed lookup leaves no stale member behind. A path
    /// that cannot be resolved is not reported; its fields stay null, and AddPayloadParameters
    /// tries again at the next use.
    /// </summary>
    public void CachePayloadParameterReflection(PayloadParameter parameter)
    {
        parameter.m_scriptInstance = null;
        parameter.m_fiField = null;
        parameter.m_piProperty = null;
        parameter.m_miMethod = null;
        parameter.m_miGetAttr = null;
        if (parameter.m_sValue == k_sIncludeValue) return;

        SplitAttributeName(parameter.m_sValue, out string objectName, out string scriptName, out string memberName);
        // True for a one-part path such as "speed", where all three names are equal, and also for
        // "Hud.Hud" or "Hud.Panel.Panel". Both object and script are then replaced by the
        // configured data source.
        if (scriptName == memberName)
        {
            objectName = m_sPayloadDataSourceObject;
            scriptName = m_sPayloadDataSourceScript;
        }
        if (string.IsNullOrEmpty(objectName) || string.IsNullOrEmpty(scriptName) || string.IsNullOrEmpty(memberName)) return;
        if (FindGameComponent(objectName, scriptName, out Type? scriptType) is not { } component) return;
        parameter.m_scriptInstance = component;

        FieldInfo? field = scriptType.GetField(memberName, k_memberFlags);
        if (field != null && IsGameMember(field))
        {
            parameter.m_fiField = field;
            return;
        }
        PropertyInfo? property = FindProperty(scriptType, memberName);
        if (property != null && IsGameMember(property))
        {
            parameter.m_piProperty = property;
            // A property without a getter cannot supply a value, so the search goes on to methods.
            if (property.GetMethod != null) return;
        }
        // The empty parameter list picks the overload without arguments, the only form that can be
        // invoked with none.
        MethodInfo? method = scriptType.GetMethod(memberName, k_memberFlags, Type.EmptyTypes);
        if (method != null && IsGameMember(method))
        {
            parameter.m_miMethod = method;
            return;
        }
        // The last resort: a component with GetAttribute(string) can answer for names that are not
        // real members.
        MethodInfo? getAttribute = scriptType.GetMethod(k_sGetAttributeMethod, k_memberFlags, new[] { typeof(string) });
        if (getAttribute != null && IsGameMember(getAttribute))
        {
            parameter.m_miGetAttr = getAttribute;
            parameter.m_sGetAttrName = memberName;
        }
    }

    // Properties are looked up by name without throwing on overloaded indexers of that name.
    private static PropertyInfo? FindProperty(Type type, string name) =>
        type.GetProperties(k_memberFlags).FirstOrDefault(p => p.Name == name && p.GetIndexParameters().Length == 0);

    /// <summary>The component of the named type on the named object, when that type is one of the game's own.</summary>
    private static Component? FindGameComponent(string objectName, string scriptName, out Type scriptType)
    {
        // An out parameter needs a value on each path; it means something only when a component is
        // returned.
        scriptType = typeof(Component);
        SceneObject? host = SceneObject.Find(objectName);
        Component? component = host?.GetComponent(scriptName);
        if (component == null) return null;
        // Walks from the runtime type up towards Component until a type has the requested name,
        // short or full. If the component is a subclass of the named script, reflection then works
        // on the named type. A match outside the game's assemblies ends the search with null.
        for (Type? t = component.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            if (t.Name != scriptName && t.FullName != scriptName) continue;
            if (!IsGameAssembly(t.Assembly)) return null;
            scriptType = t;
            return component;
        }
        return null;
    }

    /// <summary>
    /// Tests the type that declares the member, since a game script also inherits members from
    /// engine base classes and those must stay out of reach.
    /// </summary>
    private static bool IsGameMember(MemberInfo member) => member.DeclaringType != null && IsGameAssembly(member.DeclaringType.Assembly);

    /// <summary>The game's assembly, or one built on it (content, the desktop program, tests); never the engine or the runtime.</summary>
    public static bool IsGameAssembly(Assembly assembly)
    {
        if (g_gameAssemblies.TryGetValue(assembly, out bool known)) return known;
        Assembly game = typeof(TormelAnalytics).Assembly;
        string? gameName = game.GetName().Name;
        // Only direct references count: an assembly that reaches the game solely through another
        // one is not accepted.
        bool isGame = assembly == game || assembly.GetReferencedAssemblies().Any(n => n.Name == gameName);
        g_gameAssemblies[assembly] = isGame;
        return isGame;
    }

    // ---- adding parameters ----

    /// <summary>Adds the named payload's parameters to the map; values already in the map win.</summary>
    public void AddPayloadParameters(string payloadName, Dictionary<string, string> parameters)
    {
        if (!m_bUsePayloads) return;
        AddPayloadParameters(payloadName, parameters, new List<string>());
    }

    /// <summary>
    /// The list holds the chain of payloads now being expanded, not all those visited. If A
    /// includes B and C and both include D, D is expanded twice without being taken for a cycle. If
    /// two payloads share a name, the first in the configuration is used.
    /// </summary>
    private void AddPayloadParameters(string payloadName, Dictionary<string, string> parameters, List<string> expanding)
    {
        PayloadConfig? payload = m_config.FirstOrDefault(p => p.m_sName == payloadName);
        if (payload == null) return;
        expanding.Add(payloadName);
        foreach (PayloadParameter parameter in payload.m_params)
        {
            if (parameter.m_sValue == k_sIncludeValue)
            {
                // With A including B and B including A, the list is A, B when A comes up again, so
                // that include is skipped and the rest of B is still added.
                if (expanding.Contains(parameter.m_sKey))
                {
                    ReportCycle(expanding, parameter.m_sKey);
                    continue;
                }
                AddPayloadParameters(parameter.m_sKey, parameters, expanding);
                continue;
            }
            // Whichever value comes first stays: the caller's entries beat the payload's, and a
            // parameter placed before an include beats the same key inside it. The member is not
            // read at all in that case.
            if (parameters.ContainsKey(parameter.m_sKey)) continue;
            if (parameter.m_scriptInstance == null || (parameter.m_fiField == null && parameter.m_piProperty == null && parameter.m_miMethod == null && parameter.m_miGetAttr == null))
            {
                CachePayloadParameterReflection(parameter);
            }
            // A cached component may have been destroyed since it was found; its parameter is then
            // left out.
            if (!parameter.m_scriptInstance.IsAlive()) continue;
            try
            {
                object? result;
                if (parameter.m_fiField != null) result = parameter.m_fiField.GetValue(parameter.m_scriptInstance);
                else if (parameter.m_piProperty?.GetMethod != null) result = parameter.m_piProperty.GetValue(parameter.m_scriptInstance);
                else if (parameter.m_miMethod != null) result = parameter.m_miMethod.Invoke(parameter.m_scriptInstance, null);
                else if (parameter.m_miGetAttr != null) result = parameter.m_miGetAttr.Invoke(parameter.m_scriptInstance, new object?[] { parameter.m_sGetAttrName });
                else continue;
                // Only string results are taken. A member that returns an int or null adds
                // nothing, so a number has to be exposed as text to appear in the event.
                if (result is string text) parameters[parameter.m_sKey] = text;
            }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException or MemberAccessException or InvalidOperationException)
            {
                Exception cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
                Fail("ERROR invoking reflected payload parameter " + parameter.m_sValue + " threw an exception: " + cause);
            }
        }
        // Takes this payload off the chain again, so that a sibling may include it later.
        expanding.RemoveAt(expanding.Count - 1);
    }

    private void ReportCycle(List<string> expanding, string includedAgain)
    {
        // The whole chain, such as "A > B > A", is the key for reporting once, so the same payload
        // reached by another route is reported separately.
        string path = string.Join(" > ", expanding) + " > " + includedAgain;
        if (!m_reportedCycles.Add(path)) return;
        Fail("TormelAnalytics[Payloads]: payload \"" + includedAgain + "\" includes itself (" + path + "); that include is skipped");
    }

    // ---- logging with payloads ----

    public static void LogWithPayload(string eventName, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone) =>
        LogWithPayload(eventName, null, providers);

    public static void LogWithPayload(string eventName, Dictionary<string, string>? parameters, EAnalyticsProvider providers = EAnalyticsProvider.k_eNone)
    {
        parameters ??= new Dictionary<string, string>();
        // The payload's values are written into the caller's own dictionary. When Get returns
        // null, the event is still passed to Log with just the caller's parameters.
        Get()?.AddPayloadParameters(eventName, parameters);
        Log(eventName, parameters, providers);
    }

    /// <summary>
    /// Returns the same dictionary it was given, now filled, or a new one for null; nothing is
    /// logged. The caller's entries keep their values.
    /// </summary>
    public static Dictionary<string, string> GetPayload(string eventName, Dictionary<string, string>? parameters = null)
    {
        parameters ??= new Dictionary<string, string>();
        Get()?.AddPayloadParameters(eventName, parameters);
        return parameters;
    }

    public void PayloadLog(string message)
    {
        if (m_bPayloadLogging) Say("TormelAnalytics[Payloads]: " + message);
    }
}
