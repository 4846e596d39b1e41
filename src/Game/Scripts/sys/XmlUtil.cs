using System.Collections.Concurrent;
using System.Text;
using System.Xml;
using System.Xml.Serialization;

namespace HoleTown.Game;

/// <summary>
/// Reads and writes one record of type T as an XML file. Every failure goes to the caller unchanged.
/// Writing goes to a temporary file beside the target, which replaces the target only once it is complete,
/// so a write that fails part way leaves the old file as it was. Reading takes the file as outside input:
/// no document type definitions and nothing fetched from elsewhere. Both open regular files only: a link,
/// directory, FIFO or device at either name fails the operation (see <see cref="DataFile"/>).
/// </summary>
public class XmlUtil
{
    public const string TempSuffix = ".tmp";

    private static readonly ConcurrentDictionary<Type, XmlSerializer> s_serializers = new();

    public XmlUtil() { }

    /// <summary>Reader settings for XML that comes from outside: no DTD, no external resolution.</summary>
    internal static XmlReaderSettings SafeReaderSettings => new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
    };

    /// <summary>Writes the record as XML of type T (UTF-8 with a byte-order mark), replacing the whole file.</summary>
    public static T Seialize<T>(string path, T data)
    {
        WriteReplacing(path, stream =>
        {
            using var writer = new StreamWriter(stream, new UTF8Encoding(true), bufferSize: 4096, leaveOpen: true);
            SerializerFor(typeof(T)).Serialize(writer, data);
        });
        return data;
    }

    /// <summary>Reads a record of type T from the file; null when the document holds none. A root of another type fails.</summary>
    public static T? Deserialize<T>(string path) where T : class
    {
        using var stream = DataFile.OpenRead(path);
        using var reader = XmlReader.Create(stream, SafeReaderSettings);
        var value = SerializerFor(typeof(T)).Deserialize(reader);
        return value switch
        {
            null => null,
            T t => t,
            _ => throw new InvalidDataException($"{path} holds a {value.GetType().Name}, not a {typeof(T).Name}"),
        };
    }

    internal static XmlSerializer SerializerFor(Type type) => s_serializers.GetOrAdd(type, static t => new XmlSerializer(t));

    /// <summary>Writes a file through a temporary file beside it, moved over the target only when complete.</summary>
    internal static void WriteReplacing(string path, Action<Stream> write)
    {
        var temp = path + TempSuffix;
        // what stands at the temporary name and is not a file left by an earlier write is refused, not removed
        using (var stream = DataFile.CreateNew(temp))
        {
            try
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            catch
            {
                stream.Dispose();
                DeleteQuietly(temp);
                throw;
            }
        }
        try
        {
            // replaces the entry at the target's name (a link there is replaced, never followed)
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            DeleteQuietly(temp);
            throw;
        }
    }

    private static void DeleteQuietly(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
