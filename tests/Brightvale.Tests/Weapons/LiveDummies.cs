namespace Brightvale.Tests.Weapons.Live;

/// <summary>A multi-hit enemy on the shared behaviour under the walker's class name, so the shots find it.</summary>
sealed class EnemyW01 : ScanDummy { }
