#!/usr/bin/env bash
# Prints one digest of everything the client's build reads in the repository given as $1 (default: the current
# folder): the name and content of every file under src, tools and content (bin and obj left out) and of the shared
# build settings, and the SDK's version. Content, not modification times, so a checkout or a copy that changes
# nothing gives the same digest, and any edit, new, renamed or removed file gives another.
set -euo pipefail
cd "${1:-.}"
{
  dotnet --version
  find src tools content Directory.Build.props Directory.Packages.props \( -name bin -o -name obj \) -prune -o -type f -print0 \
    | LC_ALL=C sort -z | xargs -0 -r sha256sum
} | sha256sum | cut -d' ' -f1
