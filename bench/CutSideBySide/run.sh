#!/usr/bin/env bash
# Times this checkout's cut against an earlier commit's, side by side in one process (Linux: thread CPU clock).
# The earlier commit's src/Game/mesh is built in a scratch folder as its own assembly, against this checkout's Engine.
# Runs as the game does (tiered PGO off, the default concurrent GC); DOTNET_TieredPGO=1 / DOTNET_gcConcurrent=0 in the
# environment override that.
#
#   bench/CutSideBySide/run.sh [COMMIT] [DIVISIONS] [PAIRS]
#     COMMIT     the earlier cut (default f390817)
#     DIVISIONS  sphere divisions, comma-separated, 8·d² triangles each (default 16,32,32,32,64)
#     PAIRS      alternating pairs per size (default 400; twice that up to 2,048 triangles, a quarter above 8,192)
set -euo pipefail
repo=$(cd "$(dirname "$0")/../.." && pwd)
commit=${1:-f390817}
divisions=${2:-16,32,32,32,64}
pairs=${3:-400}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

mkdir -p "$work/old"
git -C "$repo" archive "$commit" src/Game/mesh src/Game/control | tar -x -C "$work/old"
cat > "$work/old/OldMesh.csproj" <<XML
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup>
    <TargetFramework>net10.0</TargetFramework>
    <Nullable>enable</Nullable>
    <ImplicitUsings>enable</ImplicitUsings>
    <AssemblyName>OldMesh</AssemblyName>
    <AllowUnsafeBlocks>true</AllowUnsafeBlocks>
    <NoWarn>\$(NoWarn);CS1591;CS1573;CS8618;CS8602</NoWarn>
    <EnableDefaultCompileItems>false</EnableDefaultCompileItems>
  </PropertyGroup>
  <ItemGroup>
    <Compile Include="src/Game/mesh/*.cs" />
    <Compile Include="src/Game/control/MathUtility.cs;src/Game/control/SharedRandom.cs;src/Game/control/Random32.cs;src/Game/control/GlobalUsings.cs" />
    <ProjectReference Include="$repo/src/Engine/Engine.csproj" />
  </ItemGroup>
</Project>
XML

mkdir -p "$work/run"
cat > "$work/run/CutSideBySide.csproj" <<XML
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup>
    <OutputType>Exe</OutputType>
    <TargetFramework>net10.0</TargetFramework>
    <Nullable>enable</Nullable>
    <ImplicitUsings>enable</ImplicitUsings>
    <Optimize>true</Optimize>
    <TieredPGO>false</TieredPGO>
    <EnableDefaultCompileItems>false</EnableDefaultCompileItems>
  </PropertyGroup>
  <ItemGroup>
    <Compile Include="$repo/bench/CutSideBySide/*.cs" />
    <ProjectReference Include="$repo/src/Game/Game.csproj" />
    <ProjectReference Include="$work/old/OldMesh.csproj" Aliases="old" />
  </ItemGroup>
</Project>
XML

dotnet build -c Release "$work/run/CutSideBySide.csproj" -o "$work/bin" 2>&1 | grep -E " error |rror\(s\)" || true
dotnet "$work/bin/CutSideBySide.dll" "$divisions" "$pairs"
