using System.Formats.Nrbf;
using System.Text;

namespace Velmora.Persistence;

/// <summary>The record kept in "data.so". It carries nothing: all progress lives in the settings store.</summary>
[Serializable]
public sealed class Data
{
}
