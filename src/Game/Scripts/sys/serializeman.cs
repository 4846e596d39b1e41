using System.Text;
using System.Xml;
// the save helpers keep serializeman, the lower-case name their callers use, which CS8981 would otherwise flag
#pragma warning disable CS8981

namespace HoleTown.Game;

/// <summary>
/// Turns any record into XML and back, in a file or a byte buffer, with the record's own type. Unlike
/// <see cref="XmlUtil"/> it never passes a failure on: saving logs it and reports false or null, loading
/// reports false and leaves the record as it was.
/// </summary>
public static class serializeman
{
    /// <summary>Writes the record to the file as UTF-8 without a byte-order mark.</summary>
    public static bool XMLSave(string path, object data)
    {
        try
        {
            var serializer = XmlUtil.SerializerFor(data.GetType());
            XmlUtil.WriteReplacing(path, stream =>
            {
                using var writer = new StreamWriter(stream, new UTF8Encoding(false), bufferSize: 4096, leaveOpen: true);
                serializer.Serialize(writer, data);
            });
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError((e.InnerException ?? e).Message);
            return false;
        }
    }

    /// <summary>Reads a record of the type of <paramref name="data"/> from the file into it.</summary>
    public static bool XMLLoad(string path, ref object data)
    {
        try
        {
            using var text = new StreamReader(path, new UTF8Encoding(false));
            using var reader = XmlReader.Create(text, XmlUtil.SafeReaderSettings);
            return ReadInto(reader, ref data);
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The record's XML (UTF-8 with a byte-order mark, indented) as bytes.</summary>
    public static byte[]? MemorySave(object data)
    {
        try
        {
            var serializer = XmlUtil.SerializerFor(data.GetType());
            using var buffer = new MemoryStream();
            using (var writer = new StreamWriter(buffer, new UTF8Encoding(true), bufferSize: 4096, leaveOpen: true))
                serializer.Serialize(writer, data);
            return buffer.ToArray();
        }
        catch (Exception e)
        {
            Debug.LogError((e.InnerException ?? e).Message);
            return null;
        }
    }

    /// <summary>Reads a record of the type of <paramref name="data"/> from the bytes into it.</summary>
    public static bool MemoryLoad(byte[] bytes, ref object data)
    {
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            using var reader = XmlReader.Create(stream, XmlUtil.SafeReaderSettings);
            return ReadInto(reader, ref data);
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Reads a record of the type of <paramref name="data"/> into it; false (and data untouched) when the document holds none.</summary>
    private static bool ReadInto(XmlReader reader, ref object data)
    {
        var value = XmlUtil.SerializerFor(data.GetType()).Deserialize(reader);
        if (value is null) return false;
        data = value;
        return true;
    }
}
