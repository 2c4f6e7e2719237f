#!/usr/bin/env bash
# Publishes the program as native code into out/player when a source changed since the last
# build. Usage: source scripts/publish.sh; publish_program || exit 1
# Needs the packages of RUN_PACKAGES (clang, zlib1g-dev) and the .NET SDK.

publish_program() {
  local out=out/player rid
  case "$(uname -m)" in
    aarch64|arm64) rid=linux-arm64 ;;
    *) rid=linux-x64 ;;
  esac
  mkdir -p "$out"
  local stamp="$out/.built"
  # Rebuild only when a source, scene or project file is newer than the last build.
  if [ -x "$out/Expora.Player" ] && [ -f "$stamp" ] && [ -z "$(find src scenes Directory.Build.props Directory.Packages.props \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit 2>/dev/null)" ]; then
    return 0
  fi
  # Compiled ahead of time to native code (the project's PublishAot; about a minute): no JIT
  # at start-up and half the memory. Into an empty folder, since publishing keeps whichever copy
  # of a file is newer.
  rm -rf "$out" && mkdir -p "$out"
  echo "Building the program (about a minute)..." >&2
  DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 dotnet publish src/Expora.Player -c Release -r "$rid" \
    -nologo -clp:ErrorsOnly -v quiet -o "$out" >/dev/null 2>"$out.build.log" \
    || { cat "$out.build.log" >&2; dotnet publish src/Expora.Player -c Release -r "$rid" -nologo -clp:ErrorsOnly -o "$out" >&2; return 1; }
  touch "$stamp"
}
