/*
 * Hands support mail to the native composer. The public forms all lead to SendMain, which decides
 * whether an attachment is needed, has CreateTextAttachment write it to the persistent data
 * folder, and passes its path to NativeDialogs. Device details come from GetDeviceDetailsMetadata,
 * which partly relies on fields TormelCore fills when created.
 */
using System.Globalization;
using System.Text;
using Kerbside.Engine;

/// <summary>Opens the e-mail composer, optionally with a "metadata.txt" attachment of device details. Every form returns false.</summary>
public static class TormelEmail
{
    public static bool Send(string address, string subject, string body, bool includeDetails) =>
        SendMain(address, subject, body, null, includeDetails);

    public static bool Send(string address, string subject, string body, string? metadata, bool includeDetails) =>
        SendMain(address, subject, body, metadata, includeDetails);

    public static bool Send(string address, string subject, IDictionary<string, string> body, bool includeDetails) =>
        SendMain(address, subject, null, null, includeDetails);

    public static bool SendWithMetadata(string address, string subject, string body, string? metadata, bool includeDetails) =>
        SendMain(address, subject, body, metadata, includeDetails);

    public static bool SendWithMetadata(string address, string subject, string body, IDictionary<string, string> metadata, bool includeDetails) =>
        SendMain(address, subject, body, null, includeDetails);

    private static bool SendMain(string address, string subject, string? body, string? metadata, bool includeDetails)
    {
        // Either reason alone is enough for an attachment: metadata "level: 3" without details
        // gives a file with just that text, and null metadata with details gives just the device
        // lines.
        if (includeDetails || !string.IsNullOrEmpty(metadata))
        {
            string attachment = metadata ?? string.Empty;
            // The details end with a line break, so metadata placed after them starts on its own
            // line.
            if (includeDetails) attachment = GetDeviceDetailsMetadata() + attachment;
            // The file must be written before the composer receives its path. The name is fixed,
            // so each mail replaces the previous attachment.
            CreateTextAttachment("metadata.txt", attachment);
            NativeDialogs.ComposeEmail(address, subject, body ?? string.Empty, false, PersistentData.Folder + "/metadata.txt");
        }
        else
        {
            NativeDialogs.ComposeEmail(address, subject, body ?? string.Empty, false, null);
        }
        return false;
    }

    /// <summary>The device details as "key: value" lines.</summary>
    public static string GetDeviceDetailsMetadata()
    {
        var sb = new StringBuilder();
        void Line(string key, string value) => sb.Append(key).Append(": ").Append(value).Append('\n');
        // Manufacturer and model are empty strings until TormelCore has been created; the device
        // line below reads DeviceInfo directly.
        Line("manufacturer", TormelCore.g_sManufacturer.Value);
        Line("model", TormelCore.g_sModel.Value);
        Line("device", DeviceInfo.Model);
        Line("os", DeviceInfo.OperatingSystem);
        Line("cpu", DeviceInfo.ProcessorType + "(x" + DeviceInfo.ProcessorCount.ToString(CultureInfo.InvariantCulture) + ")");
        Line("gpu", DeviceInfo.GpuName);
        Line("sysmem", DeviceInfo.SystemMemoryMB.ToString(CultureInfo.InvariantCulture));
        Line("graphicsmem", DesktopFacts.GpuMemoryMB.ToString(CultureInfo.InvariantCulture));
        Line("shaderlevel", DesktopFacts.ShaderLevel.ToString(CultureInfo.InvariantCulture));
        Line("version", TormelCore.GetBundleVersion());
        return sb.ToString();
    }

    public static void CreateTextAttachment(string fileName, string contents)
    {
        string path = PersistentData.Folder + "/" + fileName;
        if (File.Exists(path)) File.Delete(path);
        // Does nothing if the folder exists; otherwise the write below would fail for want of it.
        Directory.CreateDirectory(PersistentData.Folder);
        TormelSystem.FileWriteAllText(path, contents);
    }
}
