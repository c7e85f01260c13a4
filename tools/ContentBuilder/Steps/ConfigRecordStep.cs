/*
 * Run works in a fixed order: security settings are loaded and made current, the record is parsed,
 * and the options for form, ports and SDK change it in place. Only then is the record shared
 * through the context and AppConst. A copy, encrypted if the record asks for it, is written to the
 * built-ins and read back as a check. Failures are reported through the context and end the step
 * with false.
 */
using ClientFramework;
using Engine;

namespace ContentBuilder.Steps;

/// <summary>
/// Writes the security settings and the configuration record "AppConst" (address fields
/// DES-encrypted when the record asks for it), and fixes the package's file form.
/// Source: package/security.json and package/appconst.json.
/// </summary>
public sealed class ConfigRecordStep : IBuildStep
{
    public const string RecordSource = "appconst.json";

    /// <summary>
    /// EncryptAddresses finds these by reflection with GetField, so each must be a public field,
    /// not a property. AppConstAsset.Load has to decrypt the same ones, or the read-back check in
    /// Run fails.
    /// </summary>
    static readonly string[] EncryptedFields =
    {
        nameof(AppConstAsset.CenterServerIP), nameof(AppConstAsset.PointServerIP), nameof(AppConstAsset.AuditCenterServerIP),
        nameof(AppConstAsset.AuditPointServerIP), nameof(AppConstAsset.MultiCenterUrl),
    };

    public string Name => "config";

    public bool Run(BuildContext context)
    {
        string securitySource = Path.Combine(context.PackageSource, SecuritySettings.FileName);
        if (!File.Exists(securitySource))
        {
            context.Fail($"security settings not found: {securitySource}");
            return false;
        }
        var settings = SecuritySettings.Load(securitySource);
        if (context.Failed)
            return false;
        // Made current before ApplyForm runs, whose check for an XorKey counts on the record or
        // these settings to supply it.
        SecuritySettings.Current = settings;
        // Shipped beside the data folder, where a deployment may replace it.
        BuildContext.WriteAtomically(Path.Combine(context.OutRoot, SecuritySettings.FileName), File.ReadAllBytes(securitySource));

        string recordSource = Path.Combine(context.PackageSource, RecordSource);
        if (!File.Exists(recordSource))
        {
            context.Fail($"configuration record source not found: {recordSource}");
            return false;
        }
        if (!EngineJson.TryFromJson<AppConstAsset>(File.ReadAllText(recordSource), out var record, out string error))
        {
            context.Fail($"{recordSource}: {error}");
            return false;
        }
        // Stops at the first part that fails; the record has not been shared yet at this point.
        if (!ApplyForm(context, record) || !ApplyPorts(context, record) || !ApplySdk(context, record))
            return false;

        context.Record = record;
        AppConst.ApplyRecord(record);
        // A local copy, so the lambda holds this string and does not follow later changes to the
        // context.
        string bundleId = context.BundleId;
        AppConst.BundleIdSource = () => bundleId;

        // The trip through JSON makes a separate copy. Encrypting it leaves the plain addresses in
        // the record that the context and AppConst already hold.
        var stored = EngineJson.FromJson<AppConstAsset>(EngineJson.ToJson(record))!;
        if (stored.IsPassword)
            EncryptAddresses(stored);
        string output = Path.Combine(context.BuiltIns, AppConstAsset.FileName + ".json");
        BuildContext.WriteAtomically(output, System.Text.Encoding.UTF8.GetBytes(EngineJson.ToJson(stored)));

        // The client must read back exactly the plain record.
        var readBack = AppConstAsset.Load(output);
        // Compares JSON text, so it checks values and not references. With encryption on, it
        // passes only if Load turns the encrypted fields back into the plain ones.
        if (readBack == null || EngineJson.ToJson(readBack) != EngineJson.ToJson(record))
        {
            context.Fail("configuration record does not read back as written");
            return false;
        }
        context.Info($"{output} (form {context.Form.ToString().ToLowerInvariant()}, encrypted {stored.IsPassword})");
        return true;
    }

    /// <summary>
    /// The dev servers' ports when they do not run on the record's defaults (two checkouts side by
    /// side): the same option names as the servers' own command line.
    /// </summary>
    static bool ApplyPorts(BuildContext context, AppConstAsset record)
    {
        // Shared with the local function below: a bad port clears it and yields null, so the
        // remaining options are still checked and one run reports all bad ports.
        bool ok = true;
        string? Port(string option)
        {
            string? text = context.Option(option);
            if (text == null)
                return null;
            // NumberStyles.None takes digits only, so "+80" and " 80" fail, as do "0", "70000" and
            // numbers too big for an int.
            if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
            {
                context.Fail($"--{option}: not a port: {text}");
                ok = false;
                return null;
            }
            // Writing the number back drops leading zeros: "08080" becomes "8080".
            return port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        // The normal and the audit centre server share one port.
        if (Port("center-port") is { } center)
            record.CenterServerPort = record.AuditCenterServerPort = center;
        if (Port("package-config-port") is { } packageConfig)
            record.PackageConfigPort = packageConfig;
        if (Port("point-port") is { } point)
            record.PointServerPort = point;
        if (Port("audit-port") is { } audit)
            record.AuditPackageConfigPort = record.AuditPointServerPort = audit;
        // Only the port changes; scheme, host and path are kept. An address that is not an
        // absolute URI stays as it is.
        if (Port("cdn-port") is { } cdn && Uri.TryCreate(record.MultiCenterUrl, UriKind.Absolute, out var multi))
            record.MultiCenterUrl = new UriBuilder(multi) { Port = int.Parse(cdn, System.Globalization.CultureInfo.InvariantCulture) }.Uri.ToString();
        return ok;
    }

    /// <summary>"--use-sdk true|false": whether the launcher talks to the SDK (on the desktop, the client's --fake-sdk stand-in).</summary>
    static bool ApplySdk(BuildContext context, AppConstAsset record)
    {
        // Without the option the record's own UseSDK stands.
        string? text = context.Option("use-sdk");
        if (text == null)
            return true;
        // Accepts "true" and "false" in any letter case; "1" or "yes" fails.
        if (!bool.TryParse(text, out bool on))
        {
            context.Fail($"--use-sdk: not true or false: {text}");
            return false;
        }
        record.UseSDK = on;
        return true;
    }

    /// <summary>
    /// Picks the form from --form or, without it, from the record's two flags, then rewrites both
    /// flags to match, so they are never both on afterwards.
    /// </summary>
    static bool ApplyForm(BuildContext context, AppConstAsset record)
    {
        string? formOption = context.Option("form");
        PackageForm form;
        if (formOption == null)
        {
            // Matters only without --form, since the switch below overwrites both flags anyway.
            if (record.NeedFilePrefix && record.NeedXor)
            {
                context.Fail("the record turns on both NeedFilePrefix and NeedXor; a package uses one form");
                return false;
            }
            form = record.NeedXor ? PackageForm.Xor : record.NeedFilePrefix ? PackageForm.Prefix : PackageForm.Plain;
        }
        else if (!Enum.TryParse(formOption, ignoreCase: true, out form) || !Enum.IsDefined(form))
        {
            // Numbers get here too: Enum.TryParse accepts "7", and only IsDefined turns it away.
            context.Fail($"--form must be plain, prefix or xor, not \"{formOption}\"");
            return false;
        }

        string? bundleId = context.Option("bundle-id");
        switch (form)
        {
            case PackageForm.Plain:
                record.NeedFilePrefix = false;
                record.NeedXor = false;
                bundleId ??= "";
                break;
            case PackageForm.Prefix:
                record.NeedFilePrefix = true;
                record.NeedXor = false;
                // The option wins and is stored in the record; without it the record's own id is
                // taken into bundleId for the check after the switch. The xor case does the same
                // with its own field.
                record.FilePrefixBundleID = bundleId ??= record.FilePrefixBundleID;
                if (string.IsNullOrEmpty(record.FilePrefix))
                {
                    context.Fail("the prefix form needs a FilePrefix in the record");
                    return false;
                }
                break;
            case PackageForm.Xor:
                record.NeedXor = true;
                record.NeedFilePrefix = false;
                record.XorPrefixBundleID = bundleId ??= record.XorPrefixBundleID;
                if (string.IsNullOrEmpty(record.XorKey))
                {
                    context.Fail("the xor form needs an XorKey (record or security settings)");
                    return false;
                }
                break;
        }
        // Only the plain form may go without an id; there it becomes the empty string.
        if (form != PackageForm.Plain && string.IsNullOrEmpty(bundleId))
        {
            context.Fail($"the {form.ToString().ToLowerInvariant()} form needs the package's bundle id (--bundle-id)");
            return false;
        }
        // Set only once all checks have passed, so a failed call leaves the context's form and
        // bundle id alone.
        context.Form = form;
        context.BundleId = bundleId ?? "";
        return true;
    }

    /// <summary>
    /// Changes the given record in place, with the record's own Key. Null and empty fields are
    /// skipped and stay as they are.
    /// </summary>
    static void EncryptAddresses(AppConstAsset record)
    {
        foreach (string field in EncryptedFields)
        {
            var info = typeof(AppConstAsset).GetField(field)!;
            string? value = (string?)info.GetValue(record);
            if (!string.IsNullOrEmpty(value))
                info.SetValue(record, AppConstAsset.Encrypt(value, record.Key));
        }
    }
}
