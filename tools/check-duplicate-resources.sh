#!/usr/bin/env bash
# Shows the build's check of built-in resource paths: two throwaway modules that both ship
# Resources/Shared/Settings.json, referenced by one executable. The build must fail and name the
# path and both modules; the same executable builds once the second module's file moves.
# Usage: bash tools/check-duplicate-resources.sh   (exit 0 when the check behaves)
set -uo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

# The throwaway projects are built with the repository's own build files.
cat > "$work/Directory.Build.props" <<XML
<Project><Import Project="$repo/Directory.Build.props" /></Project>
XML
cat > "$work/Directory.Build.targets" <<XML
<Project><Import Project="$repo/Directory.Build.targets" /></Project>
XML
cat > "$work/Directory.Packages.props" <<XML
<Project><Import Project="$repo/Directory.Packages.props" /></Project>
XML
for module in ModuleA ModuleB; do
  mkdir -p "$work/$module/Resources/Shared"
  echo '<Project Sdk="Microsoft.NET.Sdk" />' > "$work/$module/$module.csproj"
  echo "namespace $module; public static class Marker { }" > "$work/$module/Marker.cs"
  echo "{ \"owner\": \"$module\" }" > "$work/$module/Resources/Shared/Settings.json"
done
mkdir -p "$work/App"
cat > "$work/App/App.csproj" <<XML
<Project Sdk="Microsoft.NET.Sdk">
  <PropertyGroup><OutputType>Exe</OutputType></PropertyGroup>
  <ItemGroup>
    <ProjectReference Include="../ModuleA/ModuleA.csproj" />
    <ProjectReference Include="../ModuleB/ModuleB.csproj" />
  </ItemGroup>
</Project>
XML
echo 'System.Console.WriteLine("app");' > "$work/App/Program.cs"

build() { dotnet build "$work/App/App.csproj" -nologo -v quiet 2>&1; }

out="$(build)"
if [ $? -eq 0 ]; then
  echo "FAIL: the build with a duplicated resource path succeeded"; exit 1
fi
line="$(grep -m1 "Built-in resource" <<<"$out")"
for want in "Resources/Shared/Settings.json" ModuleA ModuleB; do
  if ! grep -q "$want" <<<"$line"; then
    echo "FAIL: the error does not name $want:"; echo "$out"; exit 1
  fi
done
echo "duplicate refused:$(sed -E 's/.*error *:?//; s/ \[.*//' <<<"$line")"

mkdir -p "$work/ModuleB/Resources/Other"
mv "$work/ModuleB/Resources/Shared/Settings.json" "$work/ModuleB/Resources/Other/Settings.json"
if ! out="$(build)"; then
  echo "FAIL: the build with distinct resource paths failed:"; echo "$out"; exit 1
fi
for module in ModuleA ModuleB; do
  sub=Shared; [ "$module" = ModuleB ] && sub=Other
  if ! grep -q "$module" "$work/App/bin/Debug/net10.0/Resources/$sub/Settings.json"; then
    echo "FAIL: $module's resource is missing from the executable's output"; exit 1
  fi
done
echo "distinct paths build and both resources ship"
