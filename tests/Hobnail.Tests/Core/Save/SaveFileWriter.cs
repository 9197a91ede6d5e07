/*
 * Assembles the bytes of a save file piece by piece, in the order of the calls. The value methods
 * append a type byte and content to one buffer and return the writer for chaining; ToFile then
 * puts the header in front. Declared counts are not compared with what follows, so the caller has
 * to make them agree.
 */
using System.Buffers.Binary;
using System.Text;

namespace Hobnail.Tests.Core;

/// <summary>Writes save files by hand, to feed the reader shapes our own writer never makes.</summary>
internal sealed class SaveFileWriter
{
    private readonly MemoryStream body = new MemoryStream();
    private readonly BinaryWriter w;

    public SaveFileWriter()
    {
        w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true);
    }

    public SaveFileWriter Object(string className, int fieldCount)
    {
        w.Write((byte)6);
        Text(className);
        w.Write7BitEncodedInt(fieldCount);
        return this;
    }

    public SaveFileWriter Field(string name)
    {
        Text(name);
        return this;
    }

    public SaveFileWriter Float(float f)
    {
        w.Write((byte)3);
        w.Write(BitConverter.SingleToInt32Bits(f));
        return this;
    }

    public SaveFileWriter Int(int i)
    {
        w.Write((byte)2);
        w.Write(i);
        return this;
    }

    public SaveFileWriter String(string s)
    {
        w.Write((byte)4);
        Text(s);
        return this;
    }

    public SaveFileWriter List(string elementName, int count)
    {
        w.Write((byte)7);
        Text(elementName);
        w.Write7BitEncodedInt(count);
        return this;
    }

    /// <summary>
    /// Adds bytes with no type byte or length of its own, such as the single 0 that stands for a
    /// null value.
    /// </summary>
    public SaveFileWriter Raw(params byte[] bytes)
    {
        w.Write(bytes);
        return this;
    }

    public byte[] ToFile()
    {
        w.Flush();
        var payload = body.ToArray();
        // The header fills bytes 0 to 13: mark, version at 4, payload length at 6, checksum at 10.
        // The checksum covers the payload alone.
        var file = new byte[SaveCodec.HeaderSize + payload.Length];
        "HBSV"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), SaveCodec.FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(6), (uint)payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(10), Crc32.Compute(payload));
        payload.CopyTo(file, SaveCodec.HeaderSize);
        return file;
    }

    private void Text(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        w.Write7BitEncodedInt(bytes.Length);
        w.Write(bytes);
    }
}
