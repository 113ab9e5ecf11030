{
  "name": "InterfacePanel",
  "behaviours": [
    {
      "type": "Engine.Widgets.RectTransform",
      "fields": {
        "m_anchoredPosition": [0, 0],
        "m_sizeDelta": [0, 0],
        "m_anchorMin": [0, 0],
        "m_anchorMax": [1, 1]
      }
    }
  ],
  "children": [
    {
      "name": "Background",
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [0, 0],
            "m_sizeDelta": [0, 0],
            "m_anchorMin": [0, 0],
            "m_anchorMax": [1, 1]
          }
        },
        {
          "type": "Engine.Widgets.Image",
          "fields": {
            "m_color": { "R": 0.12, "G": 0.13, "B": 0.17, "A": 1.0 },
            "RaycastTarget": false
          }
        }
      ]
    },
    {
      "name": "PlainImage",
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [-520, 260],
            "m_sizeDelta": [100, 100]
          }
        },
        {
          "type": "Engine.Widgets.Image",
          "fields": {
            "m_sprite": { "$asset": "ui/sample/white.sprite" },
            "m_color": { "R": 1, "G": 0.55, "B": 0, "A": 1.0 }
          }
        }
      ]
    },
    {
      "name": "SlicedImage",
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [-300, 260],
            "m_sizeDelta": [240, 100]
          }
        },
        {
          "type": "Engine.Widgets.Image",
          "fields": {
            "m_sprite": { "$asset": "ui/sample/frame.sprite" },
            "m_type": "Sliced"
          }
        }
      ]
    },
    {
      "name": "ChineseText",
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [200, 290],
            "m_sizeDelta": [360, 50]
          }
        },
        {
          "type": "Engine.Widgets.Text",
          "fields": {
            "m_text": "中文界面文字",
            "m_fontSize": 28,
            "m_color": { "R": 1, "G": 1, "B": 1, "A": 1.0 }
          }
        }
      ]
    },
    {
      "name": "LatinText",
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [200, 230],
            "m_sizeDelta": [360, 50]
          }
        },
        {
          "type": "Engine.Widgets.Text",
          "fields": {
            "m_text": "Latin interface text",
            "m_fontSize": 28,
            "m_color": { "R": 1, "G": 1, "B": 1, "A": 1.0 }
          }
        }
      ]
    },
    {
      "name": "ArabicText",
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [200, 170],
            "m_sizeDelta": [360, 50]
          }
        },
        {
          "type": "Engine.Widgets.Text",
          "fields": {
            "m_text": "ﺎﺣﺮﻣ",
            "m_fontSize": 28,
            "m_color": { "R": 1, "G": 1, "B": 1, "A": 1.0 }
          }
        }
      ]
    },
    {
      "name": "Button",
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [-300, 60],
            "m_sizeDelta": [220, 64]
          }
        },
        {
          "type": "Engine.Widgets.Image",
          "fields": {}
        },
        {
          "type": "Engine.Widgets.Button",
          "fields": {
            "m_targetGraphic": { "$node": "Button" },
            "m_colors": {
              "NormalColor": { "R": 0.2, "G": 0.45, "B": 0.9, "A": 1.0 },
              "HighlightedColor": { "R": 0.25, "G": 0.8, "B": 0.35, "A": 1.0 },
              "PressedColor": { "R": 0.9, "G": 0.25, "B": 0.2, "A": 1.0 },
              "SelectedColor": { "R": 0.2, "G": 0.45, "B": 0.9, "A": 1.0 },
              "FadeDuration": 0
            }
          }
        }
      ],
      "children": [
        {
          "name": "Label",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [0, 0],
                "m_sizeDelta": [200, 40]
              }
            },
            {
              "type": "Engine.Widgets.Text",
              "fields": {
                "m_text": "Press",
                "m_fontSize": 28,
                "m_color": { "R": 1, "G": 1, "B": 1, "A": 1.0 },
                "m_alignment": "MiddleCenter"
              }
            }
          ]
        }
      ]
    },
    {
      "name": "Toggle",
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [0, 60],
            "m_sizeDelta": [48, 48]
          }
        },
        {
          "type": "Engine.Widgets.Image",
          "fields": {}
        },
        {
          "type": "Engine.Widgets.Toggle",
          "fields": {
            "m_targetGraphic": { "$node": "Toggle" },
            "m_graphic": { "$node": "Toggle/Checkmark" }
          }
        }
      ],
      "children": [
        {
          "name": "Checkmark",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [0, 0],
                "m_sizeDelta": [28, 28]
              }
            },
            {
              "type": "Engine.Widgets.Image",
              "fields": {
                "m_color": { "R": 0.1, "G": 0.6, "B": 0.2, "A": 1.0 },
                "RaycastTarget": false
              }
            }
          ]
        }
      ]
    },
    {
      "name": "ScrollView",
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [-300, -200],
            "m_sizeDelta": [300, 250]
          }
        },
        {
          "type": "Engine.Widgets.Image",
          "fields": {
            "m_color": { "R": 0.05, "G": 0.05, "B": 0.05, "A": 1.0 }
          }
        },
        {
          "type": "Engine.Widgets.RectMask2D",
          "fields": {}
        },
        {
          "type": "Engine.Widgets.ScrollRect",
          "fields": {
            "Content": { "$node": "ScrollView/Content" },
            "Horizontal": false,
            "Inertia": false
          }
        }
      ],
      "children": [
        {
          "name": "Content",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [0, 0],
                "m_sizeDelta": [0, 600],
                "m_anchorMin": [0, 1],
                "m_anchorMax": [1, 1],
                "m_pivot": [0.5, 1]
              }
            },
            {
              "type": "Engine.Widgets.VerticalLayoutGroup",
              "fields": { "ChildForceExpandHeight": false }
            },
            {
              "type": "Engine.Widgets.ContentSizeFitter",
              "fields": { "m_verticalFit": "PreferredSize" }
            }
          ],
          "children": [
            {
              "name": "Row0",
              "behaviours": [
                {
                  "type": "Engine.Widgets.RectTransform",
                  "fields": {
                    "m_anchoredPosition": [0, 0],
                    "m_sizeDelta": [0, 50]
                  }
                },
                {
                  "type": "Engine.Widgets.Image",
                  "fields": {
                    "m_color": { "R": 1, "G": 0.0, "B": 0, "A": 1.0 }
                  }
                },
                {
                  "type": "Engine.Widgets.LayoutElement",
                  "fields": { "PreferredHeight": 50 }
                }
              ],
              "children": [
                {
                  "name": "Label",
                  "behaviours": [
                    {
                      "type": "Engine.Widgets.RectTransform",
                      "fields": {
                        "m_anchoredPosition": [0, 0],
                        "m_sizeDelta": [260, 40]
                      }
                    },
                    {
                      "type": "Engine.Widgets.Text",
                      "fields": {
                        "m_text": "Row 1",
                        "m_fontSize": 28,
                        "m_color": { "R": 0, "G": 0, "B": 0, "A": 1.0 },
                        "m_alignment": "MiddleLeft"
                      }
                    }
                  ]
                }
              ]
            },
            {
              "name": "Row1",
              "behaviours": [
                {
                  "type": "Engine.Widgets.RectTransform",
                  "fields": {
                    "m_anchoredPosition": [0, 0],
                    "m_sizeDelta": [0, 50]
                  }
                },
                {
                  "type": "Engine.Widgets.Image",
                  "fields": {
                    "m_color": { "R": 1, "G": 0.5, "B": 0, "A": 1.0 }
                  }
                },
                {
                  "type": "Engine.Widgets.LayoutElement",
                  "fields": { "PreferredHeight": 50 }
                }
              ],
              "children": [
                {
                  "name": "Label",
                  "behaviours": [
                    {
                      "type": "Engine.Widgets.RectTransform",
                      "fields": {
                        "m_anchoredPosition": [0, 0],
                        "m_sizeDelta": [260, 40]
                      }
                    },
                    {
                      "type": "Engine.Widgets.Text",
                      "fields": {
                        "m_text": "Row 2",
                        "m_fontSize": 28,
                        "m_color": { "R": 0, "G": 0, "B": 0, "A": 1.0 },
                        "m_alignment": "MiddleLeft"
                      }
                    }
                  ]
                }
              ]
            },
            {
              "name": "Row2",
              "behaviours": [
                {
                  "type": "Engine.Widgets.RectTransform",
                  "fields": {
                    "m_anchoredPosition": [0, 0],
                    "m_sizeDelta": [0, 50]
                  }
                },
                {
                  "type": "Engine.Widgets.Image",
                  "fields": {
                    "m_color": { "R": 1.0, "G": 1, "B": 0, "A": 1.0 }
                  }
                },
                {
                  "type": "Engine.Widgets.LayoutElement",
                  "fields": { "PreferredHeight": 50 }
                }
              ],
              "children": [
                {
                  "name": "Label",
                  "behaviours": [
                    {
                      "type": "Engine.Widgets.RectTransform",
                      "fields": {
                        "m_anchoredPosition": [0, 0],
                        "m_sizeDelta": [260, 40]
                      }
                    },
                    {
                      "type": "Engine.Widgets.Text",
                      "fields": {
                        "m_text": "Row 3",
                        "m_fontSize": 28,
                        "m_color": { "R": 0, "G": 0, "B": 0, "A": 1.0 },
                        "m_alignment": "MiddleLeft"
                      }
                    }
                  ]
                }
              ]
            },
            {
              "name": "Row3",
              "behaviours": [
                {
                  "type": "Engine.Widgets.RectTransform",
                  "fields": {
                    "m_anchoredPosition": [0, 0],
                    "m_sizeDelta": [0, 50]
                  }
                },
                {
                  "type": "Engine.Widgets.Image",
                  "fields": {
                    "m_color": { "R": 0.5, "G": 1, "B": 0, "A": 1.0 }
                  }
                },
                {
                  "type": "Engine.Widgets.LayoutElement",
                  "fields": { "PreferredHeight": 50 }
                }
              ],
              "children": [
                {
                  "name": "Label",
                  "behaviours": [
                    {
                      "type": "Engine.Widgets.RectTransform",
                      "fields": {
                        "m_anchoredPosition": [0, 0],
                        "m_sizeDelta": [260, 40]
                      }
                    },
                    {
                      "type": "Engine.Widgets.Text",
                      "fields": {
                        "m_text": "Row 4",
                        "m_fontSize": 28,
                        "m_color": { "R": 0, "G": 0, "B": 0, "A": 1.0 },
                        "m_alignment": "MiddleLeft"
                      }
                    }
                  ]
                }
              ]
            },
            {
              "name": "Row4",
              "behaviours": [
                {
                  "type": "Engine.Widgets.RectTransform",
                  "fields": {
                    "m_anchoredPosition": [0, 0],
                    "m_sizeDelta": [0, 50]
                  }
                },
                {
                  "type": "Engine.Widgets.Image",
                  "fields": {
                    "m_color": { "R": 0, "G": 1, "B": 0.0, "A": 1.0 }
                  }
                },
                {
                  "type": "Engine.Widgets.LayoutElement",
                  "fields": { "PreferredHeight": 50 }
                }
              ],
              "children": [
                {
                  "name": "Label",
                  "behaviours": [
                    {
                      "type": "Engine.Widgets.RectTransform",
                      "fields": {
                        "m_anchoredPosition": [0, 0],
                        "m_sizeDelta": [260, 40]
                      }
                    },
                    {
                      "type": "Engine.Widgets.Text",
                      "fields": {
                        "m_text": "Row 5",
                        "m_fontSize": 28,
                        "m_color": { "R": 0, "G": 0, "B": 0, "A": 1.0 },
                        "m_alignment": "MiddleLeft"
                      }
                    }
                  ]
                }
              ]
            },
            {
              "name": "Row5",
              "behaviours": [
                {
                  "type": "Engine.Widgets.RectTransform",
                  "fields": {
                    "m_anchoredPosition": [0, 0],
                    "m_sizeDelta": [0, 50]
                  }
                },
                {
                  "type": "Engine.Widgets.Image",
                  "fields": {
                    "m_color": { "R": 0, "G": 1, "B": 0.5, "A": 1.0 }
                  }
                },
                {
                  "type": "Engine.Widgets.LayoutElement",
                  "fields": { "PreferredHeight": 50 }
                }
              ],
              "children": [
                {
                  "name": "Label",
                  "behaviours": [
                    {
                      "type": "Engine.Widgets.RectTransform",
                      "fields": {
                        "m_anchoredPosition": [0, 0],
                        "m_sizeDelta": [260, 40]
                      }
                    },
                    {
                      "type": "Engine.Widgets.Text",
                      "fields": {
                        "m_text": "Row 6",
                        "m_fontSize": 28,
                        "m_color": { "R": 0, "G": 0, "B": 0, "A": 1.0 },
                        "m_alignment": "MiddleLeft"
                      }
                    }
                  ]
                }
              ]
            },
            {
              "name": "Row6",
              "behaviours": [
                {
                  "type": "Engine.Widgets.RectTransform",
                  "fields": {
                    "m_anchoredPosition": [0, 0],
                    "m_sizeDelta": [0, 50]
                  }
                },
                {
                  "type": "Engine.Widgets.Image",
                  "fields": {
                    "m_color": { "R": 0, "G": 1.0, "B": 1, "A": 1.0 }
                  }
                },
                {
                  "type": "Engine.Widgets.LayoutElement",
                  "fields": { "PreferredHeight": 50 }
                }
              ],
              "children": [
                {
                  "name": "Label",
                  "behaviours": [
                    {
                      "type": "Engine.Widgets.RectTransform",
                      "fields": {
                        "m_anchoredPosition": [0, 0],
                        "m_sizeDelta": [260, 40]
                      }
                    },
                    {
                      "type": "Engine.Widgets.Text",
                      "fields": {
                        "m_text": "Row 7",
                        "m_fontSize": 28,
                        "m_color": { "R": 0, "G": 0, "B": 0, "A": 1.0 },
                        "m_alignment": "MiddleLeft"
                      }
                    }
                  ]
                }
              ]
            },
            {
              "name": "Row7",
              "behaviours": [
                {
                  "type": "Engine.Widgets.RectTransform",
                  "fields": {
                    "m_anchoredPosition": [0, 0],
                    "m_sizeDelta": [0, 50]
                  }
                },
                {
                  "type": "Engine.Widgets.Image",
                  "fields": {
                    "m_color": { "R": 0, "G": 0.5, "B": 1, "A": 1.0 }
                  }
                },
                {
                  "type": "Engine.Widgets.LayoutElement",
                  "fields": { "PreferredHeight": 50 }
                }
              ],
              "children": [
                {
                  "name": "Label",
                  "behaviours": [
                    {
                      "type": "Engine.Widgets.RectTransform",
                      "fields": {
                        "m_anchoredPosition": [0, 0],
                        "m_sizeDelta": [260, 40]
                      }
                    },
                    {
                      "type": "Engine.Widgets.Text",
                      "fields": {
                        "m_text": "Row 8",
                        "m_fontSize": 28,
                        "m_color": { "R": 0, "G": 0, "B": 0, "A": 1.0 },
                        "m_alignment": "MiddleLeft"
                      }
                    }
                  ]
                }
              ]
            },
            {
              "name": "Row8",
              "behaviours": [
                {
                  "type": "Engine.Widgets.RectTransform",
                  "fields": {
                    "m_anchoredPosition": [0, 0],
                    "m_sizeDelta": [0, 50]
                  }
                },
                {
                  "type": "Engine.Widgets.Image",
                  "fields": {
                    "m_color": { "R": 0.0, "G": 0, "B": 1, "A": 1.0 }
                  }
                },
                {
                  "type": "Engine.Widgets.LayoutElement",
                  "fields": { "PreferredHeight": 50 }
                }
              ],
              "children": [
                {
                  "name": "Label",
                  "behaviours": [
                    {
                      "type": "Engine.Widgets.RectTransform",
                      "fields": {
                        "m_anchoredPosition": [0, 0],
                        "m_sizeDelta": [260, 40]
                      }
                    },
                    {
                      "type": "Engine.Widgets.Text",
                      "fields": {
                        "m_text": "Row 9",
                        "m_fontSize": 28,
                        "m_color": { "R": 0, "G": 0, "B": 0, "A": 1.0 },
                        "m_alignment": "MiddleLeft"
                      }
                    }
                  ]
                }
              ]
            },
            {
              "name": "Row9",
              "behaviours": [
                {
                  "type": "Engine.Widgets.RectTransform",
                  "fields": {
                    "m_anchoredPosition": [0, 0],
                    "m_sizeDelta": [0, 50]
                  }
                },
                {
                  "type": "Engine.Widgets.Image",
                  "fields": {
                    "m_color": { "R": 0.5, "G": 0, "B": 1, "A": 1.0 }
                  }
                },
                {
                  "type": "Engine.Widgets.LayoutElement",
                  "fields": { "PreferredHeight": 50 }
                }
              ],
              "children": [
                {
                  "name": "Label",
                  "behaviours": [
                    {
                      "type": "Engine.Widgets.RectTransform",
                      "fields": {
                        "m_anchoredPosition": [0, 0],
                        "m_sizeDelta": [260, 40]
                      }
                    },
                    {
                      "type": "Engine.Widgets.Text",
                      "fields": {
                        "m_text": "Row 10",
                        "m_fontSize": 28,
                        "m_color": { "R": 0, "G": 0, "B": 0, "A": 1.0 },
                        "m_alignment": "MiddleLeft"
                      }
                    }
                  ]
                }
              ]
            },
            {
              "name": "Row10",
              "behaviours": [
                {
                  "type": "Engine.Widgets.RectTransform",
                  "fields": {
                    "m_anchoredPosition": [0, 0],
                    "m_sizeDelta": [0, 50]
                  }
                },
                {
                  "type": "Engine.Widgets.Image",
                  "fields": {
                    "m_color": { "R": 1, "G": 0, "B": 1.0, "A": 1.0 }
                  }
                },
                {
                  "type": "Engine.Widgets.LayoutElement",
                  "fields": { "PreferredHeight": 50 }
                }
              ],
              "children": [
                {
                  "name": "Label",
                  "behaviours": [
                    {
                      "type": "Engine.Widgets.RectTransform",
                      "fields": {
                        "m_anchoredPosition": [0, 0],
                        "m_sizeDelta": [260, 40]
                      }
                    },
                    {
                      "type": "Engine.Widgets.Text",
                      "fields": {
                        "m_text": "Row 11",
                        "m_fontSize": 28,
                        "m_color": { "R": 0, "G": 0, "B": 0, "A": 1.0 },
                        "m_alignment": "MiddleLeft"
                      }
                    }
                  ]
                }
              ]
            },
            {
              "name": "Row11",
              "behaviours": [
                {
                  "type": "Engine.Widgets.RectTransform",
                  "fields": {
                    "m_anchoredPosition": [0, 0],
                    "m_sizeDelta": [0, 50]
                  }
                },
                {
                  "type": "Engine.Widgets.Image",
                  "fields": {
                    "m_color": { "R": 1, "G": 0, "B": 0.5, "A": 1.0 }
                  }
                },
                {
                  "type": "Engine.Widgets.LayoutElement",
                  "fields": { "PreferredHeight": 50 }
                }
              ],
              "children": [
                {
                  "name": "Label",
                  "behaviours": [
                    {
                      "type": "Engine.Widgets.RectTransform",
                      "fields": {
                        "m_anchoredPosition": [0, 0],
                        "m_sizeDelta": [260, 40]
                      }
                    },
                    {
                      "type": "Engine.Widgets.Text",
                      "fields": {
                        "m_text": "Row 12",
                        "m_fontSize": 28,
                        "m_color": { "R": 0, "G": 0, "B": 0, "A": 1.0 },
                        "m_alignment": "MiddleLeft"
                      }
                    }
                  ]
                }
              ]
            }
          ]
        }
      ]
    },
    {
      "name": "InputField",
      "behaviours": [
        {
          "type": "Engine.Widgets.RectTransform",
          "fields": {
            "m_anchoredPosition": [250, -120],
            "m_sizeDelta": [360, 50]
          }
        },
        {
          "type": "Engine.Widgets.Image",
          "fields": {}
        },
        {
          "type": "Engine.Widgets.InputField",
          "fields": {
            "m_textComponent": { "$node": "InputField/Text" },
            "Placeholder": { "$node": "InputField/Placeholder" }
          }
        }
      ],
      "children": [
        {
          "name": "Text",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [0, 0],
                "m_sizeDelta": [340, 40]
              }
            },
            {
              "type": "Engine.Widgets.Text",
              "fields": {
                "m_text": "",
                "m_fontSize": 28,
                "m_color": { "R": 0, "G": 0, "B": 0, "A": 1.0 },
                "m_alignment": "MiddleLeft",
                "RaycastTarget": false
              }
            }
          ]
        },
        {
          "name": "Placeholder",
          "behaviours": [
            {
              "type": "Engine.Widgets.RectTransform",
              "fields": {
                "m_anchoredPosition": [0, 0],
                "m_sizeDelta": [340, 40]
              }
            },
            {
              "type": "Engine.Widgets.Text",
              "fields": {
                "m_text": "Type here…",
                "m_fontSize": 28,
                "m_color": { "R": 0.55, "G": 0.55, "B": 0.55, "A": 1.0 },
                "m_alignment": "MiddleLeft",
                "RaycastTarget": false
              }
            }
          ]
        }
      ]
    }
  ]
}
