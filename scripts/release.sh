#!/usr/bin/env bash
# Builds Dipole's installable packages: self-contained (the machine needs no .NET), ReadyToRun, each with the
# sample dipole.json, the text for the school's IT staff (README.txt), the licences of what it ships and the icon.
#
#   bash scripts/release.sh                          the four packages into dist/
#   bash scripts/release.sh --rid linux-x64 --out DIR
#
# Packages, named with the version (Version in Directory.Build.props) and the platform:
#   Dipole-VERSION-win-x64.zip       a folder with Dipole.exe (its own icon, no console window) and the runtime
#   Dipole-VERSION-linux-x64.tar.gz  a folder with the single executable Dipole, libraylib.so, dipole.desktop, dipole.png
#   Dipole-VERSION-osx-x64.zip       Dipole.app (single executable, libraylib.dylib, Info.plist, dipole.icns)
#   Dipole-VERSION-osx-arm64.zip     the same for Apple silicon
# The Windows package is a folder rather than one file: a single-file .NET 10 executable does not start under
# Wine 8, where the package tests run it, and a package is shipped only in the form that was tested.
# Needs the .NET SDK, tar and zip. The build's intermediate files go to OUT/.build (reused by the next run).
set -euo pipefail
cd "$(dirname "$0")/.."
root=$PWD

all_rids=(win-x64 linux-x64 osx-x64 osx-arm64)
out="$root/dist"
rids=()

usage() {
  sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'
}

while [ $# -gt 0 ]; do
  case "$1" in
    --rid)
      [ $# -ge 2 ] || { echo "release: --rid needs a platform (${all_rids[*]})" >&2; exit 2; }
      case " ${all_rids[*]} " in
        *" $2 "*) rids+=("$2") ;;
        *) echo "release: unknown platform '$2' (one of: ${all_rids[*]})" >&2; exit 2 ;;
      esac
      shift 2 ;;
    --out)
      [ $# -ge 2 ] || { echo "release: --out needs a folder" >&2; exit 2; }
      out=$2; shift 2 ;;
    -h|--help) usage; exit 0 ;;
    *) echo "release: unknown option '$1'" >&2; usage >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=("${all_rids[@]}")

for tool in dotnet tar zip; do
  command -v "$tool" >/dev/null 2>&1 || { echo "release: '$tool' is not installed" >&2; exit 1; }
done

mkdir -p "$out"
out=$(cd "$out" && pwd)
work="$out/.build"
mkdir -p "$work"

project="$root/game/Dipole.csproj"
version=$(dotnet msbuild "$project" -nologo -getProperty:Version)
runtime_version=$(dotnet msbuild "$project" -nologo -getProperty:BundledNETCoreAppPackageVersion)
if ! [[ "$version" =~ ^[0-9A-Za-z.+-]+$ ]]; then
  echo "release: the version '$version' from Directory.Build.props is not usable in a file name" >&2
  exit 1
fi
packages_root=${NUGET_PACKAGES:-}
if [ -z "$packages_root" ]; then
  packages_root=$(dotnet nuget locals global-packages --list | sed -n 's/^global-packages: //p')
fi
echo "Dipole $version (.NET runtime $runtime_version): ${rids[*]}"

# Files of the runtime that only a debugger or a crash-dump tool loads; the game never needs them.
debug_only=(createdump createdump.exe mscordbi.dll mscordaccore.dll "mscordaccore_*.dll" Microsoft.DiaSymReader.Native.amd64.dll
  libmscordbi.so libmscordaccore.so libmscordbi.dylib libmscordaccore.dylib clrgc.dll clrgcexp.dll libclrgc.so libclrgcexp.so
  libclrgc.dylib libclrgcexp.dylib)

# Text files for Windows get Windows line ends, so that every editor shows them as written.
to_crlf() { sed 's/\r\{0,1\}$/\r/' "$1" > "$2"; }

add_texts() { # DEST RID
  local dest=$1 rid=$2 pack="$packages_root/microsoft.netcore.app.runtime.$2/$runtime_version"
  [ -f "$pack/LICENSE.TXT" ] || { echo "release: the runtime pack is missing at $pack" >&2; exit 1; }
  mkdir -p "$dest/licenses"
  sed "s/@VERSION@/$version/g" packaging/README.txt > "$dest/README.txt"
  cp packaging/licenses/THIRD-PARTY-NOTICES.txt packaging/licenses/Apache-2.0.txt "$dest/licenses/"
  cp "$pack/LICENSE.TXT" "$dest/licenses/dotnet-LICENSE.txt"
  cp "$pack/THIRD-PARTY-NOTICES.TXT" "$dest/licenses/dotnet-THIRD-PARTY-NOTICES.txt"
  if [[ "$rid" == win-* ]]; then
    local f
    for f in "$dest/README.txt" "$dest"/licenses/*.txt; do to_crlf "$f" "$f.crlf" && mv "$f.crlf" "$f"; done
  fi
}

# Plain modes in the archives: folders and programs 755, everything else 644 (whatever the build or the
# package cache left on the files).
normalize_modes() { # STAGE
  find "$1" -type d -exec chmod 755 {} +
  find "$1" -type f -exec chmod 644 {} +
  find "$1" -type f \( -name Dipole -o -name '*.so' -o -name '*.dylib' \) -exec chmod 755 {} +
}

report=()
for rid in "${rids[@]}"; do
  name="Dipole-$version-$rid"
  published="$work/publish/$rid"
  stage="$work/stage/$name"
  rm -rf "$published" "$stage"
  single_file=true
  [[ "$rid" == win-* ]] && single_file=false
  echo "== $rid: publishing"
  # Native libraries stay beside the executable (not packed into it): a packed one would be unpacked into the
  # user's home folder on first start, which writes outside the data folder. ReadyToRun compiles the game's own
  # assemblies and keeps the runtime's precompiled ones; the composite form (everything recompiled into one image)
  # started no faster here, cost 40 s more per platform to build and 4 MB more per package.
  dotnet publish "$project" -c Release -r "$rid" --self-contained true -nologo \
    -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=false \
    -p:PublishSingleFile=$single_file -p:IncludeNativeLibrariesForSelfExtract=false \
    -p:DebugType=none -p:DebugSymbols=false -p:GenerateDocumentationFile=false -p:EnforceCodeStyleInBuild=false \
    --artifacts-path "$work/artifacts" -o "$published"
  for pattern in "${debug_only[@]}"; do
    # shellcheck disable=SC2086 # the pattern is meant to expand
    rm -f "$published"/$pattern
  done

  mkdir -p "$stage"
  case "$rid" in
    linux-*)
      cp -a "$published"/. "$stage/"
      cp packaging/icons/dipole.png packaging/linux/dipole.desktop "$stage/"
      add_texts "$stage" "$rid"
      normalize_modes "$stage"
      archive="$out/$name.tar.gz"
      tar -C "$work/stage" --owner=0 --group=0 --numeric-owner -czf "$archive" "$name"
      ;;
    osx-*)
      app="$stage/Dipole.app/Contents"
      mkdir -p "$app/MacOS" "$app/Resources"
      cp -a "$published"/. "$app/MacOS/"
      sed "s/@VERSION@/$version/g" packaging/macos/Info.plist > "$app/Info.plist"
      printf 'APPL????' > "$app/PkgInfo"
      cp packaging/icons/dipole.icns "$app/Resources/"
      add_texts "$stage" "$rid"
      normalize_modes "$stage"
      archive="$out/$name.zip"
      rm -f "$archive"
      (cd "$work/stage" && zip -qr -9 -X "$archive" "$name")
      ;;
    win-*)
      cp -a "$published"/. "$stage/"
      to_crlf "$stage/dipole.json" "$stage/dipole.json.crlf" && mv "$stage/dipole.json.crlf" "$stage/dipole.json"
      add_texts "$stage" "$rid"
      normalize_modes "$stage"
      archive="$out/$name.zip"
      rm -f "$archive"
      (cd "$work/stage" && zip -qr -9 -X "$archive" "$name")
      ;;
  esac
  unpacked=$(du -sk "$stage" | cut -f1)
  files=$(find "$stage" -type f | wc -l)
  packed=$(( $(wc -c < "$archive") / 1024 ))
  report+=("$(awk -v n="$(basename "$archive")" -v p="$packed" -v u="$unpacked" -v f="$files" \
    'BEGIN { printf "%-34s %6.1f MB packed %6.1f MB unpacked %4d files", n, p / 1024, u / 1024, f }')")
done

echo
echo "Packages in $out:"
printf '  %s\n' "${report[@]}"
