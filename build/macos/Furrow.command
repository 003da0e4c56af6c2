#!/bin/sh
# Double-click to play: starts the game from this folder.
cd "$(dirname "$0")" && exec ./Furrow.Desktop "$@"
