#!/usr/bin/env bash
# Builds the downloadable archives, self-contained (no .NET needed where they run), into out/release/:
#   vtb-vN-win-x64.zip          vtb.exe with the icon and version block, everything it needs beside it
#   vtb-vN-linux-x64.tar.gz     vtb, a .desktop file, the icons and install.sh (adds it to the user's menu)
#   vtb-vN-osx-arm64.zip        虛擬主播養成計畫.app (Apple silicon)
#   vtb-vN-osx-x64.zip          虛擬主播養成計畫.app (Intel)
#   vtb-vN-server-linux-x64.tar.gz, vtb-vN-server-win-x64.zip   the cloud server, a systemd unit, example settings
# N is VtbVersion in Directory.Build.props. Each game archive carries assets/prepared/: the art at the sizes the
# game draws it, the sounds and the default figure, made once by running the Linux build under Xvfb (the files
# are the same on every platform), so a very first start reads them instead of making them.
#
#   tools/release.sh [--out DIR] [--no-r2r] [TARGET ...]     (targets as above without vtb-vN-; default all)
#
# Needs only the .NET SDK; the runtime packs come from NuGet on the first run.
set -euo pipefail
cd "$(dirname "$0")/.."
root="$(pwd)"

all=(win-x64 linux-x64 osx-arm64 osx-x64 server-linux-x64 server-win-x64)
out="$root/out/release"
r2r=true
targets=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) out="$(mkdir -p "$2" && cd "$2" && pwd)"; shift 2 ;;
    --no-r2r) r2r=false; shift ;;
    -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "unknown option $1" >&2; exit 2 ;;
    *)
      case " ${all[*]} " in *" $1 "*) targets+=("$1") ;; *) echo "unknown target $1 (one of: ${all[*]})" >&2; exit 2 ;; esac
      shift ;;
  esac
done
[ ${#targets[@]} -gt 0 ] || targets=("${all[@]}")

# Build output of its own, so a release never touches the bin/obj folders a developer builds in.
build="$root/out/build"
mkdir -p "$out" "$build"
# No build servers left running afterwards (they would hold a caller's output pipes open).
dotnet_flags=(-nologo -v quiet -clp:ErrorsOnly -nodeReuse:false -p:UseSharedCompilation=false)

version="$(dotnet msbuild src/Vtb.Desktop/Vtb.Desktop.csproj -getProperty:VtbVersion -nologo)"
case "$version" in ''|*[!0-9]*) echo "VtbVersion in Directory.Build.props must be a whole number, not '$version'" >&2; exit 1 ;; esac
name="vtb-v$version"
# Archive entries carry the last commit's time, so the same commit packs the same archive.
export SOURCE_DATE_EPOCH="${SOURCE_DATE_EPOCH:-$(git log -1 --format=%ct 2>/dev/null || date +%s)}"
title="虛擬主播養成計畫"
# The oldest macOS the bundle's code is built for (the newest minimum among its Mach-O files: the .NET host).
minimum_macos="12.0"
echo "release $version into $out (ReadyToRun: $r2r)"
started=$SECONDS

icons="$build/icons"
for tool in IconRender Pack; do
  dotnet build "tools/$tool" -c Release --artifacts-path "$build" "${dotnet_flags[@]}" >"$build/tools.log" \
    || { cat "$build/tools.log"; exit 1; }
done
dotnet "$build/bin/IconRender/release/IconRender.dll" assets/icon/vtb.svg "$icons" >"$build/tools.log" \
  || { cat "$build/tools.log"; exit 1; }
pack() { dotnet "$build/bin/Pack/release/Pack.dll" "$@"; }
echo "   tools and icons: $((SECONDS - started)) s"

# ReadyToRun precompiles the game's own libraries and its packages (not the runtime, which comes precompiled):
# the first frame comes in about two thirds of the time. The single-file default, one composite image with the
# whole runtime, is about a tenth faster again but 40% bigger and several times slower to build.
# MSBuild does not notice a change of this setting in its R2R output, so a change clears it.
r2r_mode="composite=false"
if [ "$(cat "$build/r2r-mode" 2>/dev/null)" != "$r2r_mode" ]; then
  rm -rf "$build"/obj/*/*/R2R
  echo "$r2r_mode" >"$build/r2r-mode"
fi

# publish PROJECT RID DIR [msbuild args...]: one self-contained single-file build into DIR.
publish() {
  local project="$1" rid="$2" dir="$3"; shift 3
  rm -rf "$dir"
  dotnet publish "$project" -c Release -r "$rid" --self-contained \
    -p:PublishSingleFile=true -p:PublishReadyToRunComposite=false -p:DebugType=none -p:DebugSymbols=false \
    --artifacts-path "$build" -o "$dir" "${dotnet_flags[@]}" "$@"
  # Native symbol files come with some packages, the ASP.NET Core module for IIS with the framework (the server
  # runs on its own): neither is needed.
  find "$dir" -name '*.pdb' -delete
  rm -f "$dir/aspnetcorev2_inprocess.dll"
}

prepared="$build/prepared"
game() {
  publish src/Vtb.Desktop "$1" "$2" -p:PublishReadyToRun="$r2r" -p:VtbIcon="$icons/vtb.ico"
  if [ -d "$prepared" ]; then cp -r "$prepared" "$2/assets/prepared"; fi
}

# The prepared cache files: the Linux build runs the title, the creation screen (the default figure) and the
# main screen once at the default window size with a cache folder of its own and every sound made; what it
# wrote there (not the GL driver's shader cache) is what a first start would make.
prepare() {
  rm -rf "$prepared" "$build/prepare-cache" "$build/prepare-data"
  local dir="$build/prepare-game"
  publish src/Vtb.Desktop linux-x64 "$dir" -p:PublishReadyToRun=false
  (
    . bench/xvfb.sh
    trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid"' EXIT
    for scene in 0 1 2; do
      XDG_CACHE_HOME="$build/prepare-cache" "$dir/Vtb.Desktop" --data-dir "$build/prepare-data/$scene" --scene "$scene" \
        --prepare-sounds --after 2 --screenshot "$build/prepare-data/$scene.png" >"$build/prepare.log" 2>&1 \
        || { cat "$build/prepare.log"; exit 1; }
    done
  )
  mkdir -p "$prepared"
  cp -r "$build/prepare-cache/vtb/art" "$build/prepare-cache/vtb/sound" "$prepared/"
  find "$prepared" -name '*.tmp' -delete
  rm -rf "$dir" "$build/prepare-cache" "$build/prepare-data"
}

notes() { # notes FILE: a short read-me for players
  cat >"$1" <<EOF
$title $version

Windows: 執行 vtb.exe。 macOS: 打開 $title.app（第一次請按右鍵 > 打開）。 Linux: 執行 ./vtb，./install.sh 把遊戲加進應用程式選單。
存檔放在使用者資料夾（Windows %APPDATA%\\vtb、macOS ~/Library/Application Support/vtb、Linux ~/.local/share/vtb），
遊戲資料夾本身不會被寫入，可以放在任何地方。

Run vtb.exe (Windows), open $title.app (macOS; the first time right-click it and choose Open) or ./vtb (Linux;
./install.sh adds it to your application menu). Saves live in your user data folder, never in the game's folder.
EOF
}

case " ${targets[*]} " in
  *" win-x64 "*|*" linux-x64 "*|*" osx-"*)
    started=$SECONDS
    if [ -n "${DISPLAY:-}" ] || command -v Xvfb >/dev/null; then
      prepare
      echo "   prepared cache files: $(find "$prepared" -type f | wc -l) in $((SECONDS - started)) s"
    else
      rm -rf "$prepared"
      echo "   no DISPLAY and no Xvfb: the archives go without prepared cache files (a first start makes them)" >&2
    fi ;;
esac

stage="$build/stage"
rm -rf "$stage"
mkdir -p "$stage"
for target in "${targets[@]}"; do
  echo "== $target"
  started=$SECONDS
  case "$target" in
    win-x64)
      dir="$stage/$name-win-x64"
      game win-x64 "$dir"
      mv "$dir/Vtb.Desktop.exe" "$dir/vtb.exe"
      notes "$dir/README.txt"
      pack "$dir" "$out/$name-win-x64.zip"
      ;;
    linux-x64)
      dir="$stage/$name-linux-x64"
      game linux-x64 "$dir"
      mv "$dir/Vtb.Desktop" "$dir/vtb"
      mkdir -p "$dir/icons"
      cp "$icons"/vtb-{16,24,32,48,64,128,256,512}.png "$dir/icons/"
      cp "$icons/vtb-256.png" "$dir/vtb.png"
      cp tools/release/vtb.desktop "$dir/vtb.desktop"
      install -m 755 tools/release/install.sh "$dir/install.sh"
      notes "$dir/README.txt"
      pack "$dir" "$out/$name-linux-x64.tar.gz"
      ;;
    osx-arm64|osx-x64)
      # Contents/MacOS holds the executable and its native libraries, Contents/Resources the data, as code
      # signing expects; the game looks for its assets in ../Resources.
      app="$stage/$target/$title.app"
      game "$target" "$stage/$target/publish"
      mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
      mv "$stage/$target/publish/assets" "$app/Contents/Resources/assets"
      mv "$stage/$target/publish/Vtb.Desktop" "$app/Contents/MacOS/vtb"
      mv "$stage/$target/publish/"* "$app/Contents/MacOS/"
      rmdir "$stage/$target/publish"
      cp "$icons/vtb.icns" "$app/Contents/Resources/vtb.icns"
      sed -e "s/@VERSION@/$version/g" -e "s/@MINIMUM_MACOS@/$minimum_macos/g" tools/release/Info.plist >"$app/Contents/Info.plist"
      printf 'APPL????' >"$app/Contents/PkgInfo"
      pack "$app" "$out/$name-$target.zip"
      ;;
    server-linux-x64|server-win-x64)
      rid="${target#server-}"
      dir="$stage/$name-$target"
      # A service starts once and then runs for weeks: its start-up is not worth a precompiled build.
      publish src/Vtb.Cloud.Server "$rid" "$dir" -p:PublishReadyToRun=false
      exe=""; [ "$rid" = win-x64 ] && exe=".exe"
      mv "$dir/Vtb.Cloud.Server$exe" "$dir/vtbcloud$exe"
      cp tools/release/vtbcloud.example.json "$dir/"
      [ "$rid" = linux-x64 ] && cp tools/release/vtbcloud.service "$dir/"
      cat >"$dir/README.txt" <<EOF
$title cloud server $version: accounts, cloud saves, the version gate and the announcement.

  ./vtbcloud$exe --settings vtbcloud.example.json --data-dir ./cloud-data --set VersionID=$version

Settings, PostgreSQL, mail and the systemd unit (vtbcloud.service): docs/cloud.md, "Release archives".
EOF
      if [ "$rid" = linux-x64 ]; then pack "$dir" "$out/$name-$target.tar.gz"; else pack "$dir" "$out/$name-$target.zip"; fi
      ;;
  esac
  echo "   $((SECONDS - started)) s"
done
echo "done: $(cd "$out" && ls -1 "$name"-* | tr '\n' ' ')"
