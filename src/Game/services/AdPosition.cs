/*
 * Tells a BannerView its screen edge; Bottom is also the type's default, zero.
 */
namespace Velmora.Services;

public enum AdPosition { Bottom }
