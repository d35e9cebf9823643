using System.Formats.Nrbf;
using System.Text;

namespace Velmora.Persistence;

/// <summary>
/// Writes the record file "data.so" in the data folder on the first start and reads it back on every
/// start; a file found damaged is reported and written anew. The file holds one empty <see cref="Data"/> in the .NET remoting binary format: a header,
/// the library, the class "Data" with no members, and the end marker.
/// </summary>
public class DataManager : Component
{
    static readonly SingleInstance<DataManager> single = new();
    /// <summary>The one DataManager of the world now running; null in a world that has none.</summary>
    public static DataManager instance => single.Value;

    /// <summary>The library named in the record file as the home of <see cref="Data"/>.</summary>
    public const string LibraryName = "Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    public string fileName = "data.so";
    /// <summary>The record is a few dozen bytes; anything much longer is not one.</summary>
    public const int MaxFileBytes = 1 << 20;
    public string path;

    protected override void OnCreate()
    {
        if (!single.Claim(this)) SceneObject.Destroy(SceneObject);
        SceneObject.KeepAcrossScenes();
        if (instance != this) return;

        Records.Open();
        GetPath();
        AtomicFile.RemoveLeftovers(path);
        try
        {
            if (!File.Exists(path)) Save();
            Load();
        }
        catch (Exception)
        {
            // The record file carries nothing the game needs: Save and Load have logged the failure.
            if (damaged) Repair();
        }
    }

    /// <summary>Set when the file was read but held no record: reported once, then written anew.</summary>
    bool damaged;

    void Repair()
    {
        Log.Info($"the record file {path} could not be read; it is written anew");
        try { Save(); }
        catch (Exception)
        {
            // Logged by Save; the next start reports the file again.
        }
    }

    public void GetPath() => path = Path.Combine(DataFolder.Path, fileName);

    /// <summary>
    /// Writes the record atomically: a crash or a full disk leaves the old file, or none, never half a file.
    /// The record is made in memory first, so a failure of the disk is never taken for one of the record.
    /// </summary>
    public void Save()
    {
        byte[] record;
        try
        {
            using var buffer = new MemoryStream();
            Serialize(buffer, new Data());
            record = buffer.ToArray();
        }
        catch (Exception e)
        {
            Log.Error("Failed to serialize. Reason: " + e.Message);
            throw;
        }
        try
        {
            AtomicFile.WriteAllBytes(path, record);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the record file {path} could not be written: {e.Message}");
            throw;
        }
    }

    /// <summary>Reads the record back; a named pipe, a directory, a device or an over-long file counts as damaged.</summary>
    public void Load()
    {
        byte[] record;
        try
        {
            record = AtomicFile.ReadCapped(path, MaxFileBytes);
        }
        catch (InvalidDataException e)
        {
            ReportDamaged(e);
            throw;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the record file {path} could not be opened: {e.Message}");
            throw;
        }
        // The record as this game writes it needs no decoding: the decoder brings in the runtime's
        // metadata reader (about 1.7 MiB of code kept mapped for the rest of the session) to read a
        // type name. Any other bytes are decoded as before.
        if (record.AsSpan().SequenceEqual(Written.Value)) return;
        try
        {
            _ = NrbfDecoder.Decode(new MemoryStream(record));
        }
        catch (Exception e)
        {
            ReportDamaged(e);
            throw;
        }
    }

    void ReportDamaged(Exception e)
    {
        Log.Error("Failed to deserialize. Reason: " + e.Message);
        damaged = true;
    }

    /// <summary>The bytes <see cref="Save"/> writes.</summary>
    static readonly Lazy<byte[]> Written = new(() =>
    {
        using var buffer = new MemoryStream();
        Serialize(buffer, new Data());
        return buffer.ToArray();
    });

    /// <summary>The four records of an empty <see cref="Data"/>.</summary>
    static void Serialize(Stream stream, Data data)
    {
        ArgumentNullException.ThrowIfNull(data);
        const int rootId = 1, libraryId = 2;
        using var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        // Serialization header: root object, no header object, format 1.0.
        writer.Write((byte)SerializationRecordType.SerializedStreamHeader);
        writer.Write(rootId);
        writer.Write(-1);
        writer.Write(1);
        writer.Write(0);
        // The library that defines the class.
        writer.Write((byte)SerializationRecordType.BinaryLibrary);
        writer.Write(libraryId);
        writer.Write(LibraryName);
        // The class "Data" with no members and therefore no member types.
        writer.Write((byte)SerializationRecordType.ClassWithMembersAndTypes);
        writer.Write(rootId);
        writer.Write(nameof(Data));
        writer.Write(0);
        writer.Write(libraryId);
        writer.Write((byte)SerializationRecordType.MessageEnd);
    }
}
