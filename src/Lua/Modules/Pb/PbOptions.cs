/*
 * Holds the flags and modes that option names switch, starting from the values the field
 * initialisers give. Set matches a name exactly, case included, and assigns at most one field, so
 * the last call for a field wins. The fields are public and can also be written directly, without
 * going through Set.
 */
namespace DiceHost.Lua.Modules.Pb;

/// <summary>The switches of pb.option, per state.</summary>
internal sealed class PbOptions
{
    public enum Int64Form { Number, String, HexString }

    public enum Defaults { Auto, None, Copy, Metatable }

    public bool EnumAsName = true;
    public Int64Form Int64 = Int64Form.Number;
    public Defaults DefaultValues = Defaults.Auto;
    /// <summary>
    /// Switched by enable_hooks and disable_hooks, whose names do not mention decoding; encoding
    /// has its own pair, so changing one leaves the other as it was.
    /// </summary>
    public bool DecodeHooks;
    public bool EncodeHooks;
    public bool EncodeDefaultValues;
    public bool DecodeDefaultArray;
    public bool DecodeDefaultMessage;

    /// <summary>Applies one option by name; false when the name is unknown.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64 = Int64Form.Number; break;
            case "int64_as_string": Int64 = Int64Form.String; break;
            case "int64_as_hexstring": Int64 = Int64Form.HexString; break;
            // The four default-value modes share one field, so each choice replaces the earlier
            // one: no_default_values followed by use_default_metatable leaves Metatable.
            case "auto_default_values": DefaultValues = Defaults.Auto; break;
            case "no_default_values": DefaultValues = Defaults.None; break;
            case "use_default_values": DefaultValues = Defaults.Copy; break;
            case "use_default_metatable": DefaultValues = Defaults.Metatable; break;
            case "enable_hooks": DecodeHooks = true; break;
            case "disable_hooks": DecodeHooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            // Fields are always written in number order and map entries in table order, so one table encodes the same every time.
            case "encode_order" or "no_encode_order": break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            // Reached without any assignment, so a rejected name leaves all options unchanged.
            default: return false;
        }
        return true;
    }
}
