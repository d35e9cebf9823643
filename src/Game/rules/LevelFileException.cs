using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using System.Xml.XPath;

namespace Velmora.Rules;

/// <summary>A level file that cannot be read, with the file and (when known) the line at fault.</summary>
public sealed class LevelFileException : Exception
{
    public readonly string file;
    public readonly int line;

    public LevelFileException(string file, int line, string problem)
        : base(line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}")
    {
        this.file = file;
        this.line = line;
    }
}
