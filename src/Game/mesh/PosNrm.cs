using System.Numerics;

/// <summary>A welded vertex of the mesh optimizer: position and normal, equal when all six components are.</summary>
public readonly record struct PosNrm(Vector3 position, Vector3 normal);
