/*
 * Assembles the schema as a tree of JSON nodes and returns it as indented text. Builder.Build
 * turns each component type into two definitions, one for placing it and one for overriding it,
 * then adds the object, override and value definitions around them. Value maps a C# type to a
 * schema and, through Define, adds enums and composite types to the shared _defs table as they are
 * met; everything else points there by name. A JSON node can have only one parent, which is why
 * nodes are cloned or made afresh throughout. Asset names are captured when the Builder is
 * created, so assets must be registered before Write is called.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Serialization;

/// <summary>
/// A JSON Schema (draft-07) of the scene format, built from the same catalogue the loader reads: every
/// component type and field with its type, enum values, named lists and the registered asset names that
/// fit it. YAML editors use it for checks and completion while a park is written; the loader stays the
/// authority (references and prefab names are only known to it).
/// </summary>
public static class SceneSchema
{
    /// <summary>The schema of the component types of <paramref name="assemblies"/> (the game's, not a test's).</summary>
    public static string Write(IReadOnlyCollection<Assembly> assemblies)
    {
        var builder = new Builder(assemblies);
        return builder.Build().ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>
    /// Good for one Build only: the result takes _defs as its child, and a second Build would fail
    /// when it tried to give the same node another parent.
    /// </summary>
    private sealed class Builder(IReadOnlyCollection<Assembly> assemblies)
    {
        private readonly JsonObject _defs = new();
        /// <summary>
        /// Sorted by ordinal comparison for a stable output, with names that resolve to nothing
        /// left out. The asset objects are kept so that Value can test which of them fit a field's
        /// type.
        /// </summary>
        private readonly List<(string Name, object Asset)> _assets = Assets.Names.Distinct().Order(StringComparer.Ordinal)
            .Select(n => (n, Assets.TryGet<object>(n, out var a) ? a : null)).Where(p => p.Item2 is not null).Select(p => (p.n, p.Item2!)).ToList();

        public JsonObject Build()
        {
            var types = TypeCatalog.All(assemblies);
            var typeNames = new JsonArray(types.Select(t => (JsonNode)t.Name).ToArray());
            var componentRules = new JsonArray();
            var overrideRules = new JsonArray();
            foreach (var t in types)
            {
                var fields = Fields(t);
                // The closed definition must list "type" itself, because additionalProperties
                // looks only at the properties beside it and would otherwise reject the very key
                // that selected the rule. The override form likewise lists "component" and "path".
                _defs["component." + t.Name] = Closed(With(fields, ("type", new JsonObject { ["const"] = t.Name })));
                _defs["override." + t.Name] = Closed(With(fields, ("component", new JsonObject { ["const"] = t.Name }), ("path", Str())));
                componentRules.Add(IfThen("type", t.Name, "component." + t.Name));
                overrideRules.Add(IfThen("component", t.Name, "override." + t.Name));
            }
            // The enum rejects unknown component names. The rules in allOf cannot do so, since a
            // name that matches no "if" passes them all.
            _defs["component"] = new JsonObject
            {
                ["type"] = "object",
                ["required"] = new JsonArray("type"),
                ["properties"] = new JsonObject { ["type"] = new JsonObject { ["enum"] = typeNames } },
                ["allOf"] = componentRules,
            };
            // Keys shared by a placed object and by an override that targets the object itself.
            // Both uses go through With, which clones them.
            var objectKeys = new JsonObject
            {
                ["name"] = Str(), ["active"] = Bool(), ["tag"] = Str(),
                ["position"] = Ref("vector3"), ["rotation"] = Ref("vector3"), ["scale"] = Ref("vector3"),
            };
            var overrideObjectKeys = Closed(With(objectKeys, ("path", Str())));
            // The presence of "component" decides the form: with it, the entry sets fields of that
            // component; without it, only the object's own keys and "path" are accepted. The type
            // names are cloned because the first array already belongs to the component
            // definition.
            _defs["override"] = new JsonObject
            {
                ["type"] = "object",
                ["if"] = new JsonObject { ["required"] = new JsonArray("component") },
                ["then"] = new JsonObject { ["properties"] = new JsonObject { ["component"] = new JsonObject { ["enum"] = typeNames.DeepClone() } }, ["allOf"] = overrideRules },
                ["else"] = overrideObjectKeys,
            };
            // Children refer back to this same definition, so nesting may go to any depth. No key
            // is required.
            _defs["object"] = Closed(With(objectKeys,
                ("id", new JsonObject { ["type"] = "string", ["minLength"] = 1 }),
                ("components", Array(Ref("component"))),
                ("children", Array(Ref("object"))),
                ("prefab", Str()),
                ("overrides", Array(Ref("override")))));
            DefineValues();
            // No top-level key is required, but unknown ones are rejected. An include must end in
            // .prefab.yaml and not start with "/" or "~": trees/oak.prefab.yaml passes,
            // ~/oak.prefab.yaml does not.
            return new JsonObject
            {
                ["$schema"] = "http://json-schema.org/draft-07/schema#",
                ["title"] = "Shutterbug scene or prefab file",
                ["type"] = "object",
                ["additionalProperties"] = false,
                ["properties"] = new JsonObject
                {
                    ["scene"] = Str(),
                    ["title"] = Str(),
                    ["include"] = Array(new JsonObject { ["type"] = "string", ["pattern"] = @"^[^/~][^\\]*\.prefab\.yaml$" }),
                    ["prefabs"] = new JsonObject { ["type"] = "object", ["additionalProperties"] = Ref("object") },
                    ["objects"] = Array(Ref("object")),
                },
                ["definitions"] = _defs,
            };
        }

        private JsonObject Fields(Type t)
        {
            var props = new JsonObject();
            // Adds the switch for behaviours only when the catalogue does not already offer a
            // member of that name; if it does, the loop below can describe it like the other
            // fields.
            if (typeof(Behaviour).IsAssignableFrom(t) && TypeCatalog.FindMember(t, "enabled") is null) props["enabled"] = Bool();
            object? sample = null;
            try { sample = Activator.CreateInstance(t); } catch (Exception) { /* defaults unknown; the schema still lists the field */ }
            foreach (var m in TypeCatalog.Members(t))
            {
                var schema = Value(TypeCatalog.MemberType(m), m);
                if (sample is not null && Default(m, sample) is { } d) schema["default"] = d;
                props[m.Name] = schema;
            }
            return props;
        }

        /// <summary>
        /// Only simple values become defaults; null means the schema gets no "default" key. NaN and
        /// infinities are skipped because JSON has no number for them, and a getter that throws
        /// counts as having no default.
        /// </summary>
        private static JsonNode? Default(MemberInfo m, object sample)
        {
            try
            {
                var v = TypeCatalog.Get(m, sample);
                return v switch
                {
                    bool b => b, int i => i, float f when float.IsFinite(f) => f, double d when double.IsFinite(d) => d,
                    string s => s, Enum e => e.ToString(),
                    _ => null,
                };
            }
            catch (Exception) { return null; }
        }

        /// <summary>
        /// The first matching test wins, so special cases come before general ones. Each call
        /// returns a new node that the caller can attach, while named types are returned as
        /// references into _defs.
        /// </summary>
        private JsonObject Value(Type type, MemberInfo? member = null)
        {
            if (Nullable.GetUnderlyingType(type) is { } inner) return AnyOf(Value(inner), Null());
            // The list of names replaces whatever the declared type would allow, so a string field
            // with this attribute accepts only those names.
            if (member?.GetCustomAttribute<OneOfAttribute>() is { } oneOf)
                return new JsonObject { ["enum"] = new JsonArray(oneOf.Names.Select(n => (JsonNode)n).ToArray()) };
            // Null is allowed because YAML reads a key with nothing after it as null.
            if (type == typeof(string)) return new JsonObject { ["type"] = new JsonArray("string", "null") };
            if (type == typeof(bool)) return Bool();
            if (type == typeof(char)) return new JsonObject { ["type"] = "string", ["minLength"] = 1, ["maxLength"] = 1 };
            if (type.IsEnum) return Ref(Define("enum." + type.Name, () => new JsonObject { ["enum"] = new JsonArray(Enum.GetNames(type).Select(n => (JsonNode)n).ToArray()) }));
            // bool and char also count as primitive in .NET, so they have to be handled above or
            // they would be offered as integers.
            if (type.IsPrimitive || type == typeof(decimal))
            {
                var number = new JsonObject { ["type"] = type == typeof(float) || type == typeof(double) || type == typeof(decimal) ? "number" : "integer" };
                if (member?.GetCustomAttribute<ValueRangeAttribute>() is { } range)
                {
                    number["minimum"] = range.Min;
                    number["maximum"] = range.Max;
                }
                return number;
            }
            if (type == typeof(Vector2)) return Ref("vector2");
            if (type == typeof(Vector3)) return Ref("vector3");
            if (type == typeof(Vector4)) return Ref("vector4");
            if (type == typeof(Quaternion)) return Ref("rotation");
            if (type == typeof(Color)) return Ref("color");
            if (type == typeof(Rect)) return Ref("rect");
            // Asked before the interface test on the next line, so a type recognised as a list
            // becomes an array even when it is declared as an interface.
            if (SceneParser.ElementType(type) is { } element) return Array(Value(element));
            if (typeof(Component).IsAssignableFrom(type) || type == typeof(GameObject) || type.IsInterface || type == typeof(object)) return Ref("ref");
            // Matches on the asset object itself, so a field of a base type or interface is also
            // offered assets of derived types.
            var fitting = _assets.Where(a => type.IsInstanceOfType(a.Asset)).Select(a => (JsonNode)a.Name).ToArray();
            if (type.IsAbstract || !type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null)
                return AssetRef(fitting);
            // The fields are described inside the callback, so they are walked only the first time
            // the type is met.
            var composite = Ref(Define("type." + type.Name, () =>
            {
                var props = new JsonObject();
                foreach (var m in TypeCatalog.Members(type)) props[m.Name] = Value(TypeCatalog.MemberType(m), m);
                return Closed(props);
            }));
            // A type that can be created may still have registered assets that fit, in which case
            // both the inline form and the asset form are accepted.
            return fitting.Length > 0 ? AnyOf(composite, AssetRef(fitting)) : composite;
        }

        /// <summary>
        /// With no fitting asset the name may be any string, since an empty enum would reject every
        /// value.
        /// </summary>
        private static JsonObject AssetRef(JsonNode[] names) => new()
        {
            ["type"] = "object",
            ["required"] = new JsonArray("asset"),
            ["additionalProperties"] = false,
            ["properties"] = new JsonObject { ["asset"] = names.Length > 0 ? new JsonObject { ["enum"] = new JsonArray(names) } : Str() },
        };

        /// <summary>
        /// Runs make at most once per name and returns the name for use with Ref. For a type Node
        /// with a Node field, the inner call finds the key already present and returns "type.Node",
        /// which ends the recursion. Names are built from simple type names, so two types sharing
        /// one would share the first definition.
        /// </summary>
        private string Define(string name, Func<JsonObject> make)
        {
            if (!_defs.ContainsKey(name))
            {
                _defs[name] = new JsonObject(); // placeholder: a type that holds itself refers back here
                _defs[name] = make();
            }
            return name;
        }

        private void DefineValues()
        {
            // Arrays are bounded by length, so a colour may have three or four numbers and a
            // vector3 exactly three. The map form from Named rejects unknown keys but requires
            // none, so { y: 2 } passes as a vector3.
            JsonObject Numbers(int min, int max) => new() { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "number" }, ["minItems"] = min, ["maxItems"] = max };
            JsonObject Named(params string[] keys)
            {
                var props = new JsonObject();
                foreach (var k in keys) props[k] = new JsonObject { ["type"] = "number" };
                return Closed(props);
            }
            _defs["vector2"] = AnyOf(Numbers(2, 2), Named("x", "y"));
            _defs["vector3"] = AnyOf(Numbers(3, 3), Named("x", "y", "z"));
            _defs["vector4"] = AnyOf(Numbers(4, 4), Named("x", "y", "z", "w"));
            _defs["rotation"] = Numbers(3, 4);
            _defs["rect"] = AnyOf(Numbers(4, 4), Named("x", "y", "width", "height"));
            _defs["color"] = AnyOf(new JsonObject { ["type"] = "string", ["pattern"] = "^#([0-9a-fA-F]{6}|[0-9a-fA-F]{8})$" }, Numbers(3, 4), Named("r", "g", "b", "a"));
            // Only "ref" is required; "component" may be left out.
            _defs["ref"] = Closed(new JsonObject { ["ref"] = Str(), ["component"] = Str() }, "ref");
        }

        /// <summary>
        /// Works on a deep clone, so the given properties stay unattached and can be used again. An
        /// added key replaces an existing one of the same name.
        /// </summary>
        private static JsonObject With(JsonObject props, params (string Key, JsonNode Schema)[] more)
        {
            var copy = (JsonObject)props.DeepClone();
            foreach (var (k, v) in more) copy[k] = v;
            return copy;
        }

        /// <summary>
        /// Takes ownership of props, so a node that already has a parent must be cloned first.
        /// "required" is written only when keys are given.
        /// </summary>
        private static JsonObject Closed(JsonObject props, params string[] required)
        {
            var o = new JsonObject { ["type"] = "object", ["additionalProperties"] = false, ["properties"] = props };
            if (required.Length > 0) o["required"] = new JsonArray(required.Select(r => (JsonNode)r).ToArray());
            return o;
        }

        /// <summary>
        /// The "required" inside the condition is essential: "properties" alone holds when the key
        /// is missing, so an entry without it would trigger every rule at once.
        /// </summary>
        private static JsonObject IfThen(string key, string value, string def) => new()
        {
            ["if"] = new JsonObject { ["properties"] = new JsonObject { [key] = new JsonObject { ["const"] = value } }, ["required"] = new JsonArray(key) },
            ["then"] = Ref(def),
        };

        private static JsonObject AnyOf(params JsonNode[] options) => new() { ["anyOf"] = new JsonArray(options) };
        private static JsonObject Array(JsonNode items) => new() { ["type"] = "array", ["items"] = items };
        /// <summary>
        /// Nothing checks that the definition exists, which lets a reference be made before its
        /// target; a misspelled name shows up only when the schema is used.
        /// </summary>
        private static JsonObject Ref(string def) => new() { ["$ref"] = "#/definitions/" + def };
        /// <summary>
        /// These return a new node on each call, since a shared one could be attached in only one
        /// place.
        /// </summary>
        private static JsonObject Str() => new() { ["type"] = "string" };
        private static JsonObject Bool() => new() { ["type"] = "boolean" };
        private static JsonObject Null() => new() { ["type"] = "null" };
    }
}
