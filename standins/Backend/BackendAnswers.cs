/*
 * Turns a scenario into the status, content type and JSON text of one answer. Both public methods
 * go through the same envelope step, which picks the outer shape from the scenario's kind and
 * calls back for the data object only when that shape carries one. The data builders leave out
 * members whose scenario value is null, so an absent member and an explicit JSON null stay
 * different cases. A wrong-type setting replaces or adds a single member and leaves the others as
 * configured. No call changes shared state; each answer is built from fresh nodes.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace StandIns.Backend;

/// <summary>Writes the back end's answers from scenarios. Kept apart from the client's JSON code on purpose.</summary>
internal static class BackendAnswers
{
    // Chinese texts go out as raw UTF-8, the way the back end sends them.
    private static readonly JsonSerializerOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static BackendAnswer UpdateInfo(UpdateInfoScenario scenario) => Envelope(scenario, () => UpdateInfoData(scenario.Data));

    public static BackendAnswer HotUpdate(HotUpdateScenario scenario) => Envelope(scenario, () => HotUpdateData(scenario.Data));

    /// <summary>
    /// The data object comes as a delegate so that it is built only in the branches that send it;
    /// for MissingData, NullData and DataAsArray the scenario's data is not read at all.
    /// </summary>
    private static BackendAnswer Envelope(BackendScenario scenario, Func<JsonObject> data)
    {
        // Returns before any JSON is built, because this is the one kind that uses the scenario's
        // own status, content type and body.
        if (scenario.Kind == AnswerKind.Verbatim)
        {
            return new BackendAnswer(scenario.Status, scenario.ContentType, scenario.Body);
        }

        var envelope = new JsonObject();
        switch (scenario.Kind)
        {
            case AnswerKind.Success:
                envelope["code"] = 0;
                envelope["data"] = data();
                break;
            case AnswerKind.Refused:
                envelope["code"] = scenario.Code;
                if (scenario.Message is not null)
                {
                    envelope["message"] = scenario.Message;
                }

                if (scenario.RefusedWithData)
                {
                    envelope["data"] = data();
                }

                break;
            case AnswerKind.MissingData:
                envelope["code"] = 0;
                break;
            case AnswerKind.NullData:
                envelope["code"] = 0;
                // Assigning null to a JsonObject member stores it, so the text is
                // {"code":0,"data":null}; the MissingData branch above differs only by not
                // touching the member.
                envelope["data"] = null;
                break;
            case AnswerKind.DataAsArray:
                envelope["code"] = 0;
                envelope["data"] = new JsonArray();
                break;
            case AnswerKind.MissingCode:
                envelope["data"] = data();
                break;
            case AnswerKind.CodeAsText:
                envelope["code"] = "0";
                envelope["data"] = data();
                break;
            // A kind without a branch fails here instead of going out as an empty object.
            default:
                throw new ArgumentOutOfRangeException(nameof(scenario), scenario.Kind, "unknown answer kind");
        }

        // A refusal also leaves with HTTP 200; only the code in the body tells it from a success.
        return new BackendAnswer(200, "application/json", envelope.ToJsonString(Options));
    }

    private static JsonObject UpdateInfoData(UpdateInfoData data)
    {
        var wrong = data.WrongType;
        var node = new JsonObject();
        // The first matching branch decides the member: a wrong type wins over VersionCodeText,
        // which wins over VersionCode. With VersionCodeText "7" and VersionCode 8 the answer holds
        // the string "7". With none of them set, version_code is absent.
        if (wrong == UpdateInfoWrongType.VersionCodeNull)
        {
            node["version_code"] = null;
        }
        else if (wrong == UpdateInfoWrongType.VersionCodeBoolean)
        {
            node["version_code"] = true;
        }
        else if (wrong == UpdateInfoWrongType.VersionCodeObject)
        {
            node["version_code"] = new JsonObject();
        }
        else if (wrong == UpdateInfoWrongType.VersionCodeArray)
        {
            // The 7 is an element, not a capacity: this writes [7].
            node["version_code"] = new JsonArray(7);
        }
        else if (data.VersionCodeText is not null)
        {
            node["version_code"] = data.VersionCodeText;
        }
        else if (data.VersionCode is { } versionCode)
        {
            node["version_code"] = versionCode;
        }

        Put(node, "download_url", data.DownloadUrl);
        switch (wrong)
        {
            case UpdateInfoWrongType.IsForceUpdateAsNumber:
                node["is_force_update"] = 1;
                break;
            case UpdateInfoWrongType.IsForceUpdateAsText:
                node["is_force_update"] = "true";
                break;
            default:
                // Null leaves the member out, while false is written as false.
                if (data.IsForceUpdate is { } force)
                {
                    node["is_force_update"] = force;
                }

                break;
        }

        Put(node, "update_log", data.UpdateLog);
        if (data.UpdateList is { } list)
        {
            var array = new JsonArray();
            foreach (var entry in list)
            {
                // A null entry becomes a JSON null at its own position, so the array keeps the
                // list's length. An empty list gives [], and only a null list drops update_list.
                array.Add(entry is null ? null : UpdateListElement(entry));
            }

            node["update_list"] = array;
        }

        var network = data.Network;
        Put(node, "resource_url", network.ResourceUrl);
        // Asking for network_config as an object forces extra to be written even without HasExtra,
        // since network_config exists only inside extra.
        if (network.HasExtra || wrong == UpdateInfoWrongType.NetworkConfigAsObject)
        {
            node["extra"] = Extra(network, wrong == UpdateInfoWrongType.NetworkConfigAsObject);
        }

        PutAddresses(node, network.Data, "backstage_address", "gateway_address", "node_server");
        // Has to follow PutAddresses, so that the number replaces a configured gateway text; in
        // the other order the text would overwrite it.
        if (wrong == UpdateInfoWrongType.AddressAsNumber)
        {
            node["gateway_address"] = 1;
        }

        return node;
    }

    /// <summary>
    /// JsonObject tells names apart by case by default, so "URL" and "url" can stand side by side
    /// in one element.
    /// </summary>
    private static JsonObject UpdateListElement(UpdateListEntry entry)
    {
        var element = new JsonObject();
        Put(element, "URL", entry.UpperUrl);
        Put(element, "url", entry.LowerUrl);
        return element;
    }

    private static JsonObject Extra(NetworkConfigMembers network, bool configAsObject)
    {
        var extra = new JsonObject();
        var config = new JsonObject();
        PutAddresses(config, network.Config, "backstage_address", "gateway_address", "node_server");
        // The aliases go into the same object as the regular names; the two sets of names do not
        // overlap, so neither overwrites the other.
        PutAddresses(config, network.ConfigAliases, "backstage_url", "gateway_url", "hall_address");
        if (configAsObject)
        {
            extra["network_config"] = config;
        }
        else if (network.ConfigText is not null)
        {
            extra["network_config"] = network.ConfigText;
        }
        else if (network.HasConfigObject)
        {
            // The config travels as JSON text inside a JSON string, so it is serialized here and
            // escaped again with the envelope: a gateway "a" ends up as
            // "network_config":"{\"gateway_address\":\"a\"}". ConfigText, checked earlier, goes
            // out unparsed and can therefore hold broken JSON.
            extra["network_config"] = config.ToJsonString(Options);
        }

        PutAddresses(extra, network.Extra, "backstage_address", "gateway_address", "node_server");
        Put(extra, "resource_url", network.ExtraResourceUrl);
        return extra;
    }

    private static JsonObject HotUpdateData(HotUpdateData data)
    {
        var wrong = data.WrongType;
        var node = new JsonObject();
        // Writes the text "true" whatever HasUpdate says, even when it is false or null.
        if (wrong == HotUpdateWrongType.HasUpdateAsText)
        {
            node["has_update"] = "true";
        }
        else if (data.HasUpdate is { } hasUpdate)
        {
            node["has_update"] = hasUpdate;
        }

        if (data.NeedUpgrade is { } needUpgrade)
        {
            node["need_upgrade"] = needUpgrade;
        }

        if (data.IsForce is { } isForce)
        {
            node["is_force"] = isForce;
        }

        if (wrong == HotUpdateWrongType.VersionCodeAsText)
        {
            // The member is written even without a configured version: null gives "0", and 12
            // gives "12".
            node["version_code"] = (data.VersionCode ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else if (data.VersionCode is { } versionCode)
        {
            node["version_code"] = versionCode;
        }

        Put(node, "version_name", data.VersionName);
        Put(node, "resource_url", data.ResourceUrl);
        if (data.ResourceSize is { } size)
        {
            node["resource_size"] = size;
        }

        Put(node, "resource_md5", data.ResourceMd5);
        Put(node, "update_tip", data.UpdateTip);
        Put(node, "update_tip_en", data.UpdateTipEn);
        if (wrong == HotUpdateWrongType.MessageNull)
        {
            // Set directly because Put skips null and would leave the member out.
            node["message"] = null;
        }
        else
        {
            Put(node, "message", data.Message);
        }

        Put(node, "download_url", data.DownloadUrl);
        return node;
    }

    /// <summary>
    /// The caller supplies the member names, so the same three values can be written under the
    /// regular names or the aliases. Null addresses add nothing, and a single null address drops
    /// only its own member.
    /// </summary>
    private static void PutAddresses(JsonObject node, NetworkAddresses? addresses, string backstage, string gateway, string nodeServer)
    {
        if (addresses is null)
        {
            return;
        }

        Put(node, backstage, addresses.Backstage);
        Put(node, gateway, addresses.Gateway);
        Put(node, nodeServer, addresses.Node);
    }

    /// <summary>
    /// Only null is skipped; an empty string is still written as "".
    /// </summary>
    private static void Put(JsonObject node, string name, string? value)
    {
        if (value is not null)
        {
            node[name] = value;
        }
    }
}
