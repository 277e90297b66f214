/*
 * Turns package bytes into a UiPackageAsset in two passes. Read parses the JSON and calls ReadNode
 * on each component; ReadNode recurses through "children" and hands each other property to
 * ReadValue, in the form UiPackageSchema gives for that kind. Only when all components are in the
 * dictionary does CheckReferences follow "ref" and "item", so a component may refer to one listed
 * later. Values are converted to plain .NET objects on the way, because the JsonDocument is
 * disposed before the asset is used. The first fault ends the read, and its message carries a path
 * built up during the recursion.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads the stored form of a UI package (UTF-8 JSON, docs/ui-package-format.md) into layout nodes, checking
/// every property against <see cref="UiPackageSchema"/>, every reference and the nesting. Any fault is a
/// <see cref="BundleFormatException"/> that names where it is.
/// </summary>
internal static class UiPackageReader
{
    /// <summary>Deepest nesting of children a package may have.</summary>
    internal const int MaxDepth = 32;

    /// <summary>Most items a list's layout may ask for.</summary>
    internal const int MaxListItems = 10_000;

    /// <summary>
    /// JSON depth grows by two per layout level, one for the child object and one for its
    /// "children" array. A node at depth 32 is the 67th nested level, and its controllers' page
    /// arrays reach 70, within the limit of 72. A node at depth 33 still parses too, so ReadNode
    /// can refuse it with a message that names the place. Raising MaxDepth moves this limit along
    /// with it.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = (MaxDepth * 2) + 8 };

    internal static UiPackageAsset Read(string assetName, ReadOnlySpan<byte> utf8)
    {
        JsonDocument doc;
        try
        {
            // JsonDocument keeps reading from the memory it is given and cannot hold a span, so it
            // gets an array of its own.
            doc = JsonDocument.Parse(utf8.ToArray(), Options);
        }
        catch (JsonException ex)
        {
            throw new BundleFormatException("UI package is not valid JSON: " + ex.Message);
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new BundleFormatException("UI package is not a JSON object");
            }

            // A value of the wrong type leaves this null, so it ends in the same error as a
            // missing or empty name. If the member is repeated, the last one counts.
            string? packageName = null;
            // The default element has the kind Undefined, so a missing "components" fails the same
            // array check below as one of the wrong type.
            JsonElement list = default;
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "package":
                        packageName = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                        break;
                    case "components":
                        list = p.Value;
                        break;
                    default:
                        throw new BundleFormatException("UI package has an unknown member \"" + p.Name + "\"");
                }
            }

            if (string.IsNullOrEmpty(packageName))
            {
                throw new BundleFormatException("UI package has no \"package\" name");
            }

            if (list.ValueKind != JsonValueKind.Array)
            {
                throw new BundleFormatException("UI package \"" + packageName + "\" has no \"components\" array");
            }

            var components = new Dictionary<string, UiLayoutNode>(StringComparer.Ordinal);
            var order = new List<string>();
            foreach (var element in list.EnumerateArray())
            {
                var node = ReadNode(element, packageName, 0);
                // Leaf kinds such as text or image are refused at the top level; they can appear
                // only as children inside a container.
                if (!UiPackageSchema.IsContainer(node.Kind))
                {
                    throw new BundleFormatException(packageName + "/" + node.Name + ": a package component must be a container kind, not " + node.Kind);
                }

                if (!components.TryAdd(node.Name, node))
                {
                    throw new BundleFormatException(packageName + ": component \"" + node.Name + "\" is listed twice");
                }

                order.Add(node.Name);
            }

            // This pass needs the finished dictionary. The set starts with the component's own
            // name, so a component that refers straight back to itself is caught as a cycle.
            foreach (var name in order)
            {
                CheckReferences(components, components[name], packageName + "/" + name, new HashSet<string>(StringComparer.Ordinal) { name });
            }

            // The asset keeps a rewritten form of the document, without the whitespace of the
            // input. Disposing the writer flushes it into the buffer, so WrittenSpan must be read
            // after the inner using block; the asset's constructor then copies the span.
            var compact = new System.Buffers.ArrayBufferWriter<byte>();
            using (var writer = new Utf8JsonWriter(compact))
            {
                root.WriteTo(writer);
            }

            // An empty asset name, the default of UiPackageAsset.Parse, falls back to the package
            // name.
            return new UiPackageAsset(assetName.Length > 0 ? assetName : packageName, packageName, components, order, compact.WrittenSpan);
        }
    }

    /// <summary>
    /// Reads one object and, by recursion, its children. The path is that of the parent, and depth
    /// is 0 for a package component, so the deepest node accepted has 32 ancestors.
    /// </summary>
    private static UiLayoutNode ReadNode(JsonElement element, string path, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new BundleFormatException(path + ": children nested deeper than " + MaxDepth);
        }

        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new BundleFormatException(path + ": an object's layout must be a JSON object");
        }

        var name = element.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : string.Empty;
        // Built before the name is checked, so that the error for a nameless object still shows
        // its parent, as in "Main/panel/?".
        var here = path + "/" + (name.Length > 0 ? name : "?");
        if (name.Length == 0)
        {
            throw new BundleFormatException(here + ": every object needs a \"name\"");
        }

        if (!element.TryGetProperty("kind", out var k) || k.ValueKind != JsonValueKind.String || !UiPackageSchema.KindNames.TryGetValue(k.GetString()!, out var kind))
        {
            throw new BundleFormatException(here + ": \"kind\" must be one of " + string.Join(", ", UiPackageSchema.KindNames.Keys));
        }

        var properties = new Dictionary<string, object>(StringComparer.Ordinal);
        var children = new List<UiLayoutNode>();
        // Members may come in any order, which is why name and kind were looked up beforehand: the
        // kind decides which properties are allowed and what form each takes.
        foreach (var p in element.EnumerateObject())
        {
            if (p.Name is "name" or "kind")
            {
                continue;
            }

            if (p.Name == "children")
            {
                if (!UiPackageSchema.IsContainer(kind) || p.Value.ValueKind != JsonValueKind.Array)
                {
                    throw new BundleFormatException(here + ": \"children\" must be an array on a container kind");
                }

                // Names need to be unique only among the children of one parent; the same name may
                // be used again at another level or under another parent.
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var c in p.Value.EnumerateArray())
                {
                    var child = ReadNode(c, here, depth + 1);
                    if (!names.Add(child.Name))
                    {
                        throw new BundleFormatException(here + ": two children are named \"" + child.Name + "\"");
                    }

                    children.Add(child);
                }

                continue;
            }

            if (!UiPackageSchema.TryGetForm(kind, p.Name, out var form))
            {
                throw new BundleFormatException(here + ": a " + k.GetString() + " has no property \"" + p.Name + "\"");
            }

            // A property that is repeated in the JSON overwrites its earlier value.
            properties[p.Name] = ReadValue(p.Value, form, p.Name, here);
        }

        // Tested after the loop because "ref" and "children" can come in either order. An empty
        // "children" array beside a "ref" passes.
        if (properties.ContainsKey("ref") && children.Count > 0)
        {
            throw new BundleFormatException(here + ": a child made from a component (\"ref\") takes that component's children and cannot list its own");
        }

        return new UiLayoutNode(kind, name, properties, children);
    }

    /// <summary>
    /// Returns the value boxed in the type its form implies: double, string, bool, Color, Vector2,
    /// string[], int[] or an array of name and pages tuples. Code that reads the node's properties
    /// must expect these types, so a count such as numItems is held as a double.
    /// </summary>
    private static object ReadValue(JsonElement v, UiPackageSchema.ValueForm form, string key, string here)
    {
        var where = here + "." + key;
        switch (form)
        {
            case UiPackageSchema.ValueForm.Number:
                // The kind is tested first because GetDouble throws on anything but a number. The
                // finite test refuses literals too large for a double, such as 1e999.
                if (v.ValueKind != JsonValueKind.Number || !double.IsFinite(v.GetDouble()))
                {
                    throw new BundleFormatException(where + " must be a number");
                }

                // The "or" patterns all belong to the key test, and the sign test applies to each
                // of them. Zero passes, and properties not named here, such as x, y or lineGap,
                // may be negative.
                if (key is "width" or "height" or "fontSize" or "lineSize" or "maxLength" or "numItems" or "visibleItemCount" && v.GetDouble() < 0)
                {
                    throw new BundleFormatException(where + " must not be negative");
                }

                if (key == "numItems" && v.GetDouble() > MaxListItems)
                {
                    throw new BundleFormatException(where + " must be at most " + MaxListItems);
                }

                return v.GetDouble();
            case UiPackageSchema.ValueForm.Text:
                return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new BundleFormatException(where + " must be a text");
            case UiPackageSchema.ValueForm.Bool:
                return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new BundleFormatException(where + " must be true or false");
            case UiPackageSchema.ValueForm.Color:
                return v.ValueKind == JsonValueKind.String && TryParseColor(v.GetString()!, out var color)
                    ? color
                    : throw new BundleFormatException(where + " must be a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
            case UiPackageSchema.ValueForm.Pair:
                // The length is tested before the indexing, so an array of one element gives this
                // error and not an index exception.
                if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2 || !IsFinite(v[0]) || !IsFinite(v[1]))
                {
                    throw new BundleFormatException(where + " must be [x, y]");
                }

                return new Vector2((float)v[0].GetDouble(), (float)v[1].GetDouble());
            case UiPackageSchema.ValueForm.Texts:
                return ReadTexts(v, where);
            case UiPackageSchema.ValueForm.Numbers:
                if (v.ValueKind != JsonValueKind.Array)
                {
                    throw new BundleFormatException(where + " must be an array of whole numbers");
                }

                var numbers = new int[v.GetArrayLength()];
                for (var i = 0; i < numbers.Length; i++)
                {
                    // TryGetInt32 fails on fractions and on values beyond the int range, so [0, 2]
                    // is accepted while [1.5] and [-1] are refused. An empty array is valid and
                    // gives an empty result.
                    if (v[i].ValueKind != JsonValueKind.Number || !v[i].TryGetInt32(out numbers[i]) || numbers[i] < 0)
                    {
                        throw new BundleFormatException(where + " must be an array of whole numbers from 0");
                    }
                }

                return numbers;
            case UiPackageSchema.ValueForm.Controllers:
                return ReadControllers(v, where);
            // Handles Choice, and would also catch any form added to the enum without a case of
            // its own. A value that is not a string becomes empty text, which no choice list
            // contains, so it is refused. The lookup by key throws if a Choice property has no
            // entry in UiPackageSchema.Choices. The match is case-sensitive.
            default:
                var text = v.ValueKind == JsonValueKind.String ? v.GetString()! : string.Empty;
                var allowed = UiPackageSchema.Choices[key];
                return Array.IndexOf(allowed, text) >= 0 ? text : throw new BundleFormatException(where + " must be one of " + string.Join(", ", allowed));
        }
    }

    /// <summary>
    /// An empty array is accepted here; a caller that needs at least one text, as ReadControllers
    /// does for pages, must check the length itself.
    /// </summary>
    private static string[] ReadTexts(JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw new BundleFormatException(where + " must be an array of texts");
        }

        var texts = new string[v.GetArrayLength()];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = v[i].ValueKind == JsonValueKind.String ? v[i].GetString()! : throw new BundleFormatException(where + " must be an array of texts");
        }

        return texts;
    }

    private static (string, string[])[] ReadControllers(JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw new BundleFormatException(where + " must be an array of { \"name\", \"pages\" }");
        }

        var list = new (string, string[])[v.GetArrayLength()];
        for (var i = 0; i < list.Length; i++)
        {
            var c = v[i];
            // The tests run left to right, so the name and pages are looked up only on an object.
            // Whether pages is an array of texts is left to ReadTexts, which then reports a path
            // such as "controllers[0].pages".
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
                || string.IsNullOrEmpty(name.GetString()) || !c.TryGetProperty("pages", out var pages))
            {
                throw new BundleFormatException(where + "[" + i + "] must be { \"name\", \"pages\" }");
            }

            var pageNames = ReadTexts(pages, where + "[" + i + "].pages");
            if (pageNames.Length == 0)
            {
                throw new BundleFormatException(where + "[" + i + "] needs at least one page");
            }

            list[i] = (name.GetString()!, pageNames);
        }

        return list;
    }

    /// <summary>
    /// Walks a node, whatever it refers to, and its children. The open set holds the components on
    /// the current chain of references. If A holds a "ref" to B and B one to A, the set goes from
    /// {A} to {A, B}, and adding A again fails, which ends the walk with an error instead of
    /// endless recursion.
    /// </summary>
    private static void CheckReferences(Dictionary<string, UiLayoutNode> components, UiLayoutNode node, string path, HashSet<string> open)
    {
        foreach (var key in (ReadOnlySpan<string>)["ref", "item"])
        {
            var target = node.Text(key, string.Empty);
            if (target.Length == 0)
            {
                continue;
            }

            if (!components.TryGetValue(target, out var referenced))
            {
                throw new BundleFormatException(path + ": \"" + key + "\" names no component of the package: \"" + target + "\"");
            }

            // Only "ref" must match in kind, since the node itself is made from that component. A
            // list's "item" may name a component of another kind than the list.
            if (key == "ref" && referenced.Kind != node.Kind)
            {
                throw new BundleFormatException(path + ": made from \"" + target + "\", a " + referenced.Kind + ", but says it is a " + node.Kind);
            }

            if (!open.Add(target))
            {
                throw new BundleFormatException(path + ": \"" + target + "\" contains itself");
            }

            CheckReferences(components, referenced, path + "<" + target + ">", open);
            // Taken out again once the target has been walked, so two siblings may use the same
            // component; only a component inside itself is an error.
            open.Remove(target);
        }

        foreach (var child in node.Children)
        {
            CheckReferences(components, child, path + "/" + child.Name, open);
        }
    }

    private static bool IsFinite(JsonElement v) => v.ValueKind == JsonValueKind.Number && double.IsFinite(v.GetDouble());

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA".</summary>
    internal static bool TryParseColor(string text, out Color color)
    {
        color = default;
        // The length test comes first, so text[0] is not reached on empty text. AllowHexSpecifier
        // takes hex digits only, without sign, spaces or a "0x" prefix, and eight digits just fill
        // a uint.
        if (text.Length is not (7 or 9) || text[0] != '#' || !uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, null, out var v))
        {
            return false;
        }

        if (text.Length == 7)
        {
            // Six digits carry no alpha, so they move up one byte and the low byte becomes opaque:
            // "#FF8000" gives 0xFF8000, then 0xFF8000FF, which reads as red 1, green 128/255, blue
            // 0 and alpha 1.
            v = (v << 8) | 0xFF;
        }

        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
